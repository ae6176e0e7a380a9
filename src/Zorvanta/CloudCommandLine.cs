/*
 * Builds the command tree for working on a local cloud from the terminal. Commands declares the
 * options and attaches an action to each command; the actions check what they can before a cloud
 * is opened, then do their work through a CloudCommands that is disposed when the work ends.
 * Existing serves the commands that need a cloud to be there already, while seed may create one.
 * Both run under Guarded, which turns cloud and file errors into a message and an exit code. Bad
 * input is reported either by the parsers as a parse error or by the actions as a
 * CommandLineException.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json;
using Kivo.App.cloud.config;
using Kivo.Services.Cloud;

namespace Zorvanta;

/// <summary>
/// The cloud commands: push, analytics, crashes, config and seed. Each refuses what it cannot do
/// with a one-line message on the error stream (exit code 2 for a usage error, 1 for a cloud that
/// cannot be used), and writes data to the terminal with its control characters escaped.
/// </summary>
static class CloudCommandLine
{
    const int ExitFailed = 1;
    const int MaxListed = 100_000;

    public static IEnumerable<Command> Commands(Option<string> cloudDir, Func<string?, string> resolveCloud, TextWriter output, TextWriter error)
    {
        // Resolved only when an action runs, so declaring the commands does not call the resolver.
        string Cloud(ParseResult result) => resolveCloud(result.GetValue(cloudDir));
        // Resolving and opening happen inside Guarded too, so a cloud that fails to open is
        // reported like one that fails during the work. The cloud is disposed before the exit code
        // is returned.
        int Existing(ParseResult result, Func<CloudCommands, int> work) => Guarded(error, () =>
        {
            using var cloud = CloudCommands.OpenExisting(Cloud(result));
            return work(cloud);
        });

        // ---- push ----
        var tab = CommandLine.Text("--tab", "NAME", "the tab the message opens (its data \"tab\")");
        var title = CommandLine.Text("--title", "TEXT", "the notification's title");
        var body = CommandLine.Text("--body", "TEXT", "the notification's text");
        var data = new Option<List<KeyValuePair<string, string>>>("--data")
        {
            HelpName = "KEY=VALUE",
            Description = "a data entry of the message (repeat for more)",
            Arity = ArgumentArity.OneOrMore,
            CustomParser = ParsePairs,
        };
        var token = CommandLine.Text("--token", "DEVICE", "send to this device's token only, not to every device");
        var push = new Command("push", "queue a push message for every device (or one)") { tab, title, body, data, token };
        push.SetAction(result =>
        {
            // The tab goes in first and the data entries overwrite by key, so --tab Home --data
            // tab=Blog sends tab=Blog, and of two entries with the same key the later one wins.
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            if (result.GetValue(tab) is { } tabName) entries["tab"] = tabName;
            foreach (var (key, value) in result.GetValue(data) ?? new()) entries[key] = value;
            var (titleText, bodyText) = (result.GetValue(title), result.GetValue(body));
            // Only null counts as not given. A tab or a single data entry is enough for a message
            // without a title or text.
            if (titleText is null && bodyText is null && entries.Count == 0)
                throw new CommandLineException("push: nothing to send; give --title, --body, --tab or --data");
            var device = result.GetValue(token);
            // With neither title nor text the notification stays null and the message carries data
            // only; with just one of them the notification exists and its other half is null.
            var message = new CloudMessage
            {
                Notification = titleText is null && bodyText is null ? null : new CloudNotification(titleText, bodyText),
                Data = entries,
            };
            // Refused before the cloud is opened, as the messaging service would refuse it.
            if (message.PayloadBytes > CloudMessage.MaxPayloadBytes)
                throw new CommandLineException(string.Create(CultureInfo.InvariantCulture,
                    $"push: the message is {message.PayloadBytes} bytes (title, body and data together); a push message carries at most {CloudMessage.MaxPayloadBytes}"));
            return Existing(result, cloud => Queue(cloud, message, device));
        });

        // A null device queues the message for every device. The device's token comes from the
        // command line, so it is escaped before it is echoed.
        int Queue(CloudCommands cloud, CloudMessage message, string? device)
        {
            var id = cloud.Push(message, device);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Queued message {id} for {(device is null ? "every device" : "device " + TerminalText.Line(device))}."));
            return 0;
        }

        // ---- analytics ----
        var name = CommandLine.Text("--name", "EVENT", "only events of this name");
        // Limit makes a new option at each call, so the analytics and crash lists hold separate
        // ones.
        var analyticsLimit = Limit();
        var analyticsList = new Command("list", "list the recorded analytics events, newest last") { name, analyticsLimit };
        analyticsList.SetAction(result => Existing(result, cloud =>
        {
            var events = cloud.AnalyticsEvents(result.GetValue(analyticsLimit), result.GetValue(name));
            foreach (var record in events) output.WriteLine(TerminalText.Line(record.ToString()));
            // An empty list is a normal result: it prints a line saying so and still exits with 0.
            if (events.Count == 0) output.WriteLine("No analytics events.");
            return 0;
        }));
        var properties = new Command("properties", "list the user properties, e.g. cats_count");
        properties.SetAction(result => Existing(result, cloud =>
        {
            // The line is formatted first and escaped as a whole, so control characters in a
            // property's name, value or ids are covered together. A property without a user shows
            // "-".
            foreach (var property in cloud.UserProperties())
                output.WriteLine(TerminalText.Line(string.Create(CultureInfo.InvariantCulture,
                    $"{property.UpdatedAt:yyyy-MM-dd HH:mm:ss} {property.Name}=\"{property.Value}\" instance={property.InstanceId} user={property.UserId ?? "-"}")));
            return 0;
        }));
        var analytics = new Command("analytics", "the recorded analytics events and user properties") { analyticsList, properties };

        // ---- crashes ----
        var crashLimit = Limit();
        var crashList = new Command("list", "list the recorded crash reports, newest last") { crashLimit };
        crashList.SetAction(result => Existing(result, cloud =>
        {
            var reports = cloud.CrashReports(result.GetValue(crashLimit));
            foreach (var report in reports) output.WriteLine(TerminalText.Line(report.ToString()));
            if (reports.Count == 0) output.WriteLine("No crash reports.");
            return 0;
        }));
        var crashes = new Command("crashes", "the recorded crash reports") { crashList };

        // ---- config ----
        var configList = new Command("list", "show the cloud's remote configuration values");
        configList.SetAction(result => Existing(result, cloud =>
        {
            foreach (var (key, value) in cloud.RemoteValues()) output.WriteLine(TerminalText.Line($"{key}={value}"));
            return 0;
        }));
        var setKey = Key();
        var setValue = new Argument<string>("VALUE") { Description = "the value; a key the app knows takes a value of its type" };
        var configSet = new Command("set", "set a remote configuration value") { setKey, setValue };
        // The value is checked before the cloud is opened, so a refused one, such as "yes" for a
        // flag, changes nothing and is reported even where no cloud exists.
        configSet.SetAction(result =>
        {
            var key = result.GetValue(setKey)!;
            var value = result.GetValue(setValue) ?? "";
            if (RemoteValueProblem(key, value) is { } problem) throw new CommandLineException("config set: " + problem);
            return Existing(result, cloud =>
            {
                cloud.SetRemoteValue(key, value);
                output.WriteLine($"Remote value {key} set.");
                return 0;
            });
        });
        var removeKey = Key();
        var configRemove = new Command("remove", "remove a remote configuration value") { removeKey };
        configRemove.SetAction(result => Existing(result, cloud =>
        {
            var key = result.GetValue(removeKey)!;
            // Removing a key that is not there is no failure: the message differs, the exit code
            // is 0 both times.
            output.WriteLine(cloud.RemoveRemoteValue(key) ? $"Remote value {key} removed." : $"No remote value {key}.");
            return 0;
        }));
        var config = new Command("config", "show or change the cloud's remote configuration values") { configList, configSet, configRemove };

        // ---- seed ----
        var folder = new Argument<string>("DIR") { Description = "a folder of post files (*.json) and the pictures they name" };
        var seed = new Command("seed", "load a folder of posts and pictures into a new cloud, once (all or nothing)") { folder };
        // Guarded is used directly because Existing only opens a cloud that is already there, and
        // seeding may have to create it.
        seed.SetAction(result => Guarded(error, () =>
        {
            var source = Path.GetFullPath(result.GetValue(folder)!);
            // This check must stay ahead of OpenOrCreate; otherwise a mistyped folder name would
            // leave a new, empty cloud behind.
            if (!Directory.Exists(source)) throw new CommandLineException($"seed: the folder '{source}' does not exist");
            using var cloud = CloudCommands.OpenOrCreate(Cloud(result));
            var report = cloud.Seed(source);
            // The report has three outcomes: loaded exits with 0; not loaded and without problems
            // means an earlier seeding, also 0; not loaded with problems lists them on the error
            // stream and exits with 1.
            if (report.Loaded)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Seeded {report.Documents} documents and {report.Pictures} pictures."));
                return 0;
            }
            if (report.Problems.Count == 0)
            {
                output.WriteLine("This cloud was already seeded.");
                return 0;
            }
            error.WriteLine("zorvanta: seed: nothing was loaded:");
            foreach (var problem in report.Problems) error.WriteLine("  " + TerminalText.Line(problem));
            return ExitFailed;
        }));

        return [push, analytics, crashes, config, seed];
    }

    /// <summary>Runs a command's work; a cloud that cannot be used is a one-line error with exit code 1.</summary>
    static int Guarded(TextWriter error, Func<int> work)
    {
        // Other kinds of exception are not caught here and reach the caller, so a programming
        // error is not passed off as an unusable cloud.
        try
        {
            return work();
        }
        catch (CloudException ex)
        {
            error.WriteLine("zorvanta: " + ex.Message);
            return ExitFailed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("zorvanta: " + ex.Message);
            return ExitFailed;
        }
    }

    /// <summary>
    /// The help text and the parser both take the upper bound from MaxListed, so the range shown is
    /// the range enforced.
    /// </summary>
    static Option<int> Limit() => new("--limit")
    {
        HelpName = "N",
        Description = string.Create(CultureInfo.InvariantCulture, $"at most N entries, 1 to {MaxListed} (default 100)"),
        DefaultValueFactory = _ => 100,
        CustomParser = r => CommandLine.Whole(r, "--limit", 1, MaxListed),
    };

    static Argument<string> Key() => new("KEY")
    {
        Description = "the value's key, e.g. multi_cat_enabled",
        CustomParser = r =>
        {
            // Without a token the key becomes empty and gets the message for an empty key, where
            // indexing would throw.
            var key = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (key.Length == 0) return CommandLine.Fail<string>(r, "KEY must not be empty");
            // Whitespace is refused anywhere in the key, not only at its ends: "a b" fails just as
            // " a" does.
            if (key.Any(char.IsControl) || key.Any(char.IsWhiteSpace)) return CommandLine.Fail<string>(r, $"KEY '{key}' holds spaces or control characters");
            return key;
        },
    };

    /// <summary>
    /// Receives the tokens of all repeated --data options together and keeps their order, which the
    /// push action relies on to let a later entry win.
    /// </summary>
    static List<KeyValuePair<string, string>> ParsePairs(ArgumentResult result)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var token in result.Tokens)
        {
            var equals = token.Value.IndexOf('=', StringComparison.Ordinal);
            // The split is at the first "=", and the key may not be empty: a=b=c gives a and b=c,
            // a= gives an empty value, while =b (index 0) and b (index -1) are refused.
            if (equals <= 0)
            {
                // Parsing stops at the first bad entry, so one error is reported and the pairs
                // collected so far are returned with it.
                result.AddError($"--data expects KEY=VALUE, not '{token.Value}'");
                return pairs;
            }
            pairs.Add(new(token.Value[..equals], token.Value[(equals + 1)..]));
        }
        return pairs;
    }

    /// <summary>What is wrong with a value for a key the app knows (a flag needs true or false, a count a whole number); null when nothing.</summary>
    static string? RemoteValueProblem(string key, string value)
    {
        // A key without a built-in default has no known type, so any value is accepted for it.
        if (!RemoteConfigDefaultValues.DefaultValues.TryGetValue(key, out var builtIn)) return null;
        switch (builtIn)
        {
            // The type of the built-in default picks the case, and each guard matches only a bad
            // value; a good one falls to the default case and gives null. The comparison is exact,
            // so "True" is refused.
            case bool when value is not ("true" or "false"):
                return $"{key} is true or false, not '{value}'";
            // Only digits with an optional leading sign pass, within the range of int: -5 is
            // accepted, while 1.5, 1,000 and 3000000000 are refused.
            case int when !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _):
                return $"{key} is a whole number, not '{value}'";
            // Of the text values only this key has a required form. The value must parse and have
            // an object at its root: {"a":1} passes, [1] is valid JSON but refused, and {a fails
            // in the parser, whose message is added to the answer.
            case string when key == "blog_tags":
                try
                {
                    using var document = JsonDocument.Parse(value);
                    return document.RootElement.ValueKind == JsonValueKind.Object ? null : $"{key} is a JSON object";
                }
                catch (JsonException ex)
                {
                    return $"{key} is a JSON object: {ex.Message}";
                }
            default:
                return null;
        }
    }
}
