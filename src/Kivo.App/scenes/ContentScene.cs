using Kivo.Engine.Core;

namespace Kivo.App.scenes;

/// <summary>A content scene whose screens are still to come: a named root, so loading works end to end.</summary>
public static class ContentScene
{
    public static void Build(string name) => _ = new Node(name);
}
