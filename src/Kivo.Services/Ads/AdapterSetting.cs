namespace Kivo.Services.Ads;

/// <summary>One mediation adapter the start reports: its class name and whether it came up.</summary>
public sealed class AdapterSetting
{
    public string Name { get; set; } = "";

    public bool Ready { get; set; } = true;
}
