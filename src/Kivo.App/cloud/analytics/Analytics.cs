/*
 * Forwards user identity and events to the analytics service of the current run's cloud app. Each
 * call looks the service up afresh through Service, so nothing is cached here, and a call made
 * while there is no cloud app is dropped, not queued. The typed single-value overloads wrap their
 * value with Parameter and hand it to the overload that takes a finished parameter.
 */
using Kivo.App.shell.run;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.analytics;

/// <summary>
/// The thin layer over the cloud's analytics. Integers go out as 64-bit integer parameters,
/// doubles as floating-point ones, bools as the integers 1 and 0. Nothing is reported back, and
/// without a cloud app the calls do nothing.
/// </summary>
public static class Analytics
{
    static CloudAnalytics? Service => AppRun.Current.Cloud?.Analytics;

    public static void SetUserId(string? userId) => Service?.SetUserId(userId);

    public static void SetUserProperty(string name, string? value) => Service?.SetUserProperty(name, value);

    public static void LogEvent(string analyticsEvent) => Service?.LogEvent(analyticsEvent);

    /// <summary>
    /// The result of Parameter binds to the single AnalyticsParameter overload below, not to the
    /// params one, so no array is built here.
    /// </summary>
    public static void LogEvent(string analyticsEvent, string analyticsProperty, int value) => LogEvent(analyticsEvent, Parameter(analyticsProperty, value));
    public static void LogEvent(string analyticsEvent, string analyticsProperty, long value) => LogEvent(analyticsEvent, Parameter(analyticsProperty, value));
    public static void LogEvent(string analyticsEvent, string analyticsProperty, double value) => LogEvent(analyticsEvent, Parameter(analyticsProperty, value));
    public static void LogEvent(string analyticsEvent, string analyticsProperty, string value) => LogEvent(analyticsEvent, Parameter(analyticsProperty, value));
    public static void LogEvent(string analyticsEvent, string analyticsProperty, bool value) => LogEvent(analyticsEvent, Parameter(analyticsProperty, value));

    public static void LogEvent(string analyticsEvent, AnalyticsParameter analyticsProperty) => Service?.LogEvent(analyticsEvent, analyticsProperty);

    /// <summary>
    /// For events with several values; building each with Parameter keeps the bool and null
    /// conversions the same as in the single-value overloads.
    /// </summary>
    public static void LogEvent(string analyticsEvent, params AnalyticsParameter[] analyticsProperties) => Service?.LogEvent(analyticsEvent, analyticsProperties);

    public static AnalyticsParameter Parameter(string name, int value) => new(name, (long)value);
    public static AnalyticsParameter Parameter(string name, long value) => new(name, value);
    public static AnalyticsParameter Parameter(string name, double value) => new(name, value);
    /// <summary>
    /// A null value becomes an empty string, so the parameter still goes out under its name.
    /// </summary>
    public static AnalyticsParameter Parameter(string name, string value) => new(name, value ?? "");
    public static AnalyticsParameter Parameter(string name, bool value) => new(name, value ? 1L : 0L);
}
