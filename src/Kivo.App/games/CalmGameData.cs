namespace Kivo.App.games;

/// <summary>The run-long choice of calm mode: written by the calm launcher, read by the calm scene, never reset.</summary>
public sealed class CalmGameData
{
    public CalmGameType? CalmGameType { get; set; }
}
