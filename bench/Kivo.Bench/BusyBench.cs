/*
 * Times one kind of document write in two loops that share a headless host, an anonymously
 * signed-in app and a temporary directory. The first loop writes with the database free. The
 * second opens its own SQLite connection to the same file in each round, takes the lock, starts
 * the write, runs frames until the write ends, then rolls back. Every write needs the host's
 * frames to go on while it is pending, so both loops pump them instead of blocking on the task.
 */
using System.Diagnostics;
using Kivo.App.cloud.wiring;
using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Kivo.Bench;

/// <summary>
/// A cloud database that another program holds locked, as the app meets it: how long a write call
/// keeps the main thread, the longest frame meanwhile, and how long until the call fails as
/// unavailable; beside the same write with the database free. Wired as the app wires its cloud
/// (its main thread, its short wait). Prints results; asserts nothing. Arguments: [--iterations N].
/// </summary>
public static class BusyBench
{
    public static void Run(string[] args)
    {
        // The query is lazy, so only the word right after --iterations is parsed: a missing option
        // gives 5, while a word that is no number throws.
        var iterations = args.SkipWhile(a => a != "--iterations").Skip(1).Select(int.Parse).FirstOrDefault(5);
        var directory = Path.Combine(Path.GetTempPath(), "kivo-busy-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that app and then host are disposed before the finally
            // block deletes the directory with their database.
            using var host = new HeadlessHost();
            using var app = CloudApp.Create(AppCloud.Options(host.Engine, directory, null));
            var signIn = app.Auth.SignInAnonymouslyAsync();
            host.WaitUntil(() => signIn.IsCompleted, 10);
            var user = app.Firestore.Document("users/" + signIn.Result.User.UserId);
            Console.WriteLine($"busy bench: {iterations} writes each way, main-thread wait {new CloudOptions { CloudDirectory = "" }.MainThreadWait.TotalMilliseconds} ms");

            var free = new Stats();
            var freeCall = new Stats();
            // Twenty samples for each locked one, 100 by default, as a free write does not have to
            // wait for a lock.
            for (var i = 0; i < iterations * 20; i++)
            {
                var watch = Stopwatch.StartNew();
                var write = user.SetAsync(new Dictionary<string, object?> { ["n"] = i });
                // Read before any frame runs, so this is only the time the call itself holds the
                // main thread; the later reading of the same watch adds the wait for the result.
                freeCall.Add(watch.Elapsed.TotalMilliseconds);
                host.WaitUntil(() => write.IsCompleted, 10);
                free.Add(watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"  free database: call on the main thread median {freeCall.Median:0.000} ms p95 {freeCall.P95:0.000} ms; result after median {free.Median:0.000} ms p95 {free.P95:0.000} ms");

            var call = new Stats();
            var frame = new Stats();
            var failure = new Stats();
            var codes = new List<string>();
            for (var i = 0; i < iterations; i++)
            {
                // Without pooling, disposing the connection closes the file; a pooled one could
                // keep it open and get in the way of deleting the directory.
                using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(directory, "cloud.db"), Pooling = false }.ToString());
                holder.Open();
                using (var begin = holder.CreateCommand())
                {
                    // EXCLUSIVE takes the lock at once, where a plain BEGIN would wait for the
                    // first statement and leave the write below unhindered.
                    begin.CommandText = "BEGIN EXCLUSIVE;";
                    begin.ExecuteNonQuery();
                }
                var watch = Stopwatch.StartNew();
                var write = user.SetAsync(new Dictionary<string, object?> { ["n"] = -i });
                call.Add(watch.Elapsed.TotalMilliseconds);
                var longest = 0.0;
                // Gives up after 30 seconds. The sleep lies outside the frame's own watch, and a
                // write that ended within the call leaves the longest frame at 0.
                while (!write.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(30))
                {
                    var one = Stopwatch.StartNew();
                    host.RunFrame();
                    longest = Math.Max(longest, one.Elapsed.TotalMilliseconds);
                    Thread.Sleep(1);
                }
                failure.Add(watch.Elapsed.TotalMilliseconds);
                frame.Add(longest);
                // A faulted task wraps its error, hence GetBaseException. A write that succeeded
                // or is still pending has no exception and is listed by its task status.
                codes.Add(write.Exception?.GetBaseException() is CloudException ex ? ex.ErrorCode.ToString() : write.Status.ToString());
                using var rollback = holder.CreateCommand();
                rollback.CommandText = "ROLLBACK;";
                rollback.ExecuteNonQuery();
            }
            Console.WriteLine($"  locked database: call on the main thread median {call.Median:0.000} ms p95 {call.P95:0.000} ms; longest frame meanwhile median {frame.Median:0.000} ms p95 {frame.P95:0.000} ms");
            Console.WriteLine($"  locked database: failed after median {failure.Median:0} ms p95 {failure.P95:0} ms, as {string.Join(", ", codes.Distinct())}");
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
    }
}
