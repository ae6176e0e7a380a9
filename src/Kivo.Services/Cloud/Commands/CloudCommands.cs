using System.Globalization;
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// The executable's cloud commands:
///   push [--tab NAME] [--title T] [--body B] [--data KEY=VALUE]... [--token DEVICE]
///   analytics list [--name EVENT] [--limit N] | analytics properties
///   crashes list [--limit N]
///   config list | config set KEY VALUE | config remove KEY
///   seed DIR
/// </summary>
public static class CloudCommands
{
    public static int Run(string[] args, string cloudDirectory, TextWriter output)
    {
        if (args.Length == 0) return Usage(output);
        try
        {
            using var backend = CloudBackend.Open(cloudDirectory);
            return args[0] switch
            {
                "push" => Push(backend, args[1..], output),
                "analytics" => Analytics(backend, args[1..], output),
                "crashes" => Crashes(backend, args[1..], output),
                "config" => Config(backend, args[1..], output),
                "seed" when args.Length == 2 => Seed(backend, args[1], output),
                _ => Usage(output),
            };
        }
        catch (UsageException ex)
        {
            output.WriteLine(ex.Message);
            return Usage(output);
        }
    }

    static int Push(CloudBackend backend, string[] args, TextWriter output)
    {
        string? title = null, body = null, token = null;
        var data = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tab": data["tab"] = Value(args, ref i); break;
                case "--title": title = Value(args, ref i); break;
                case "--body": body = Value(args, ref i); break;
                case "--token": token = Value(args, ref i); break;
                case "--data":
                    var pair = Value(args, ref i);
                    var equals = pair.IndexOf('=');
                    if (equals <= 0) throw new UsageException("--data needs KEY=VALUE");
                    data[pair[..equals]] = pair[(equals + 1)..];
                    break;
                default: throw new UsageException("Unknown push option " + args[i]);
            }
        }
        var message = new CloudMessage
        {
            Notification = title is null && body is null ? null : new CloudNotification(title, body),
            Data = data,
        };
        var id = backend.SendMessage(message, token);
        output.WriteLine($"Queued message {id} for {(token is null ? "every device" : "device " + token)}.");
        return 0;
    }

    static int Analytics(CloudBackend backend, string[] args, TextWriter output)
    {
        if (args.Length >= 1 && args[0] == "properties")
        {
            foreach (var property in backend.ListUserProperties())
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{property.UpdatedAt:yyyy-MM-dd HH:mm:ss} {property.Name}=\"{property.Value}\" instance={property.InstanceId} user={property.UserId ?? "-"}"));
            return 0;
        }
        if (args.Length < 1 || args[0] != "list") throw new UsageException("analytics needs list or properties");
        string? name = null;
        var limit = 100;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--name": name = Value(args, ref i); break;
                case "--limit": limit = Number(Value(args, ref i)); break;
                default: throw new UsageException("Unknown analytics option " + args[i]);
            }
        }
        var events = backend.ListAnalyticsEvents(limit, name);
        foreach (var record in events) output.WriteLine(record);
        if (events.Count == 0) output.WriteLine("No analytics events.");
        return 0;
    }

    static int Crashes(CloudBackend backend, string[] args, TextWriter output)
    {
        if (args.Length < 1 || args[0] != "list") throw new UsageException("crashes needs list");
        var limit = args.Length == 3 && args[1] == "--limit" ? Number(args[2]) : 100;
        var reports = backend.ListCrashReports(limit);
        foreach (var report in reports) output.WriteLine(report);
        if (reports.Count == 0) output.WriteLine("No crash reports.");
        return 0;
    }

    static int Config(CloudBackend backend, string[] args, TextWriter output)
    {
        switch (args)
        {
            case ["list"]:
                foreach (var (key, value) in backend.RemoteValues()) output.WriteLine($"{key}={value}");
                return 0;
            case ["set", var key, var value]:
                backend.SetRemoteValue(key, value);
                output.WriteLine($"Remote value {key} set.");
                return 0;
            case ["remove", var key]:
                output.WriteLine(backend.RemoveRemoteValue(key) ? $"Remote value {key} removed." : $"No remote value {key}.");
                return 0;
            default:
                throw new UsageException("config needs list, set KEY VALUE or remove KEY");
        }
    }

    static int Seed(CloudBackend backend, string directory, TextWriter output)
    {
        var report = backend.Seed(directory);
        output.WriteLine(report.Loaded ? $"Seeded {report.Documents} documents and {report.Pictures} pictures." : "This cloud was already seeded.");
        foreach (var problem in report.Problems) output.WriteLine("  " + problem);
        return report.Problems.Count == 0 ? 0 : 1;
    }

    static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new UsageException(args[i] + " needs a value");
        return args[++i];
    }

    static int Number(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException("Not a positive number: " + text);

    static int Usage(TextWriter output)
    {
        output.WriteLine("""
            usage:
              push [--tab NAME] [--title TEXT] [--body TEXT] [--data KEY=VALUE]... [--token DEVICE]
              analytics list [--name EVENT] [--limit N]
              analytics properties
              crashes list [--limit N]
              config list | config set KEY VALUE | config remove KEY
              seed DIR
            """);
        return 2;
    }

    sealed class UsageException : Exception
    {
        public UsageException(string message) : base(message) { }
    }
}
