using Kivo.Engine.Core;

namespace Kivo.App.ads;

/// <summary>A place for a native ad; the app shows none, so it has no behaviour.</summary>
public sealed class NativeAdViewController : Component { }
