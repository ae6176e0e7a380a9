/*
 * Checks which value a remote config key answers with as defaults are set, a fetch is activated,
 * the app restarts and a later fetch fails. The tests script the backend's remote values through a
 * ManualCloudBed, whose Await and Fails drive the asynchronous calls, and then read the key back.
 * An activated value outranks a default, and a default outranks the empty static value.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class RemoteConfigTests
{
    static readonly Dictionary<string, object> Defaults = new()
    {
        ["multi_cat_enabled"] = true,
        ["interstitial_counter_on_start"] = 1,
        ["blog_tags"] = "{\"blog_tags\":[]}",
    };

    [Fact]
    public void Values_are_empty_before_the_defaults_and_remote_after_a_fetch()
    {
        using var bed = new ManualCloudBed();
        bed.App.Backend.SetRemoteValue("interstitial_counter_on_start", "2.9");
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");
        var config = bed.App.RemoteConfig;

        // With neither a default nor a remote value the key still answers: empty text, false, 0
        // and the source Static.
        Assert.Equal(("", false, 0.0, ConfigValueSource.Static), Read(config, "multi_cat_enabled"));
        bed.Await(config.SetDefaultsAsync(Defaults));
        // "true" is not a number, so its DoubleValue is 0 and the read does not throw.
        Assert.Equal(("true", true, 0.0, ConfigValueSource.Default), Read(config, "multi_cat_enabled"));

        Assert.True(bed.Await(config.FetchAndActivateAsync()));

        Assert.Equal(("false", false, 0.0, ConfigValueSource.Remote), Read(config, "multi_cat_enabled"));
        Assert.Equal(2.9, config.GetValue("interstitial_counter_on_start").DoubleValue);
        // The long is 2.9 cut to 2; rounding would give 3.
        Assert.Equal(2, config.GetValue("interstitial_counter_on_start").LongValue);
        // The backend has no value for blog_tags, so its default survives the activation.
        Assert.Equal("{\"blog_tags\":[]}", config.GetValue("blog_tags").StringValue);
    }

    static (string, bool, double, ConfigValueSource) Read(CloudRemoteConfig config, string key)
    {
        var value = config.GetValue(key);
        return (value.StringValue, value.BooleanValue, value.DoubleValue, value.Source);
    }

    [Fact]
    public void Values_activated_in_an_earlier_run_are_served_when_a_later_fetch_fails()
    {
        using var bed = new ManualCloudBed();
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");
        bed.Await(bed.App.RemoteConfig.FetchAndActivateAsync());

        var next = bed.Restart();
        // The backend now says true, so the "false" read below can only come from what the first
        // run activated.
        next.Backend.SetRemoteValue("multi_cat_enabled", "true");
        next.Faults[CloudService.RemoteConfig].Offline = true;
        next.RemoteConfig.SetDefaults(Defaults);
        var error = bed.Fails(next.RemoteConfig.FetchAndActivateAsync());

        Assert.Equal(CloudErrorCode.Unavailable, error.ErrorCode);
        Assert.Equal(("false", ConfigValueSource.Remote), (next.RemoteConfig.GetValue("multi_cat_enabled").StringValue, next.RemoteConfig.GetValue("multi_cat_enabled").Source));
        Assert.Equal(1, next.RemoteConfig.GetValue("interstitial_counter_on_start").LongValue);

        // Nothing was ever activated on this device, so the same failed fetch leaves it with the
        // default, true.
        var freshDevice = bed.Open("fresh-device");
        freshDevice.Faults[CloudService.RemoteConfig].Offline = true;
        freshDevice.RemoteConfig.SetDefaults(Defaults);
        bed.Fails(freshDevice.RemoteConfig.FetchAndActivateAsync());
        Assert.True(freshDevice.RemoteConfig.GetValue("multi_cat_enabled").BooleanValue);
    }
}
