using Kivo.App.shell.run;
using System.Globalization;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.config;

/// <summary>
/// The typed remote values. Every getter asks the cloud on each call: the activated remote value
/// when there is one, else the built-in default, also before the defaults were handed over and
/// when the cloud never became ready.
/// </summary>
public static class RemoteConfig
{
    /// <summary>The run's remote configuration, or nothing while no cloud app is connected.</summary>
    public static CloudRemoteConfig? instance => AppRun.Current.Cloud?.RemoteConfig;

    public static string BlogTags => GetString(RemoteConfigType.BlogTags);
    public static bool IsSeasonActive => GetBool(RemoteConfigType.IsSeasonActive);
    public static bool ShowInterstitialOnStart => GetBool(RemoteConfigType.ShowInterstitialOnStart);
    public static bool ShowInterstitialOnExit => GetBool(RemoteConfigType.ShowInterstitialOnExit);
    public static int InterstitialCounterOnStart => GetInt(RemoteConfigType.InterstitialCounterOnStart);
    public static int InterstitialCounterOnExit => GetInt(RemoteConfigType.InterstitialCounterOnExit);
    public static bool MultiCatEnabled => GetBool(RemoteConfigType.MultiCatEnabled);

    public static string GetString(RemoteConfigType type) => Cloud(type) is { } value ? value.StringValue : Default(type) switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? "",
    };

    public static bool GetBool(RemoteConfigType type) => Cloud(type) is { } value ? value.BooleanValue : Default(type) is true;

    /// <summary>Read as a number truncated toward zero, so a remote 2.9 counts as 2.</summary>
    public static int GetInt(RemoteConfigType type)
    {
        if (Cloud(type) is not { } value) return Default(type) is int builtIn ? builtIn : 0;
        var number = Math.Truncate(value.DoubleValue);
        return double.IsNaN(number) ? 0 : (int)Math.Clamp(number, int.MinValue, int.MaxValue);
    }

    // The cloud's value when it holds one for the key (remote or installed default); nothing otherwise.
    static ConfigValue? Cloud(RemoteConfigType type) =>
        instance?.GetValue(type.GetKeyString()) is { Source: not ConfigValueSource.Static } value ? value : null;

    static object? Default(RemoteConfigType type) =>
        RemoteConfigDefaultValues.DefaultValues.TryGetValue(type.GetKeyString(), out var value) ? value : null;
}
