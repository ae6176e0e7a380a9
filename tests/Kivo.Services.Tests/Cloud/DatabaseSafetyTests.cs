/*
 * Tests how the cloud treats its files on disk when they are damaged, foreign, half made or
 * locked. Most tests sign in on a WiredCloudBed, prepare the files in its cloud directory, and
 * open an app on the same device again. A refusal must carry the right error code and name the
 * file, and the file must keep its content. Lock plays another program by holding an exclusive
 * SQLite transaction, so that writes and starts can be tried while the database is busy.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Tests.Cloud;

/// <summary>The cloud's database file: never silently replaced, and a lock of another program never freezes the app.</summary>
public sealed class DatabaseSafetyTests
{
    static string DatabaseOf(CloudBed bed) => Path.Combine(bed.CloudDirectory, "cloud.db");

    static void MakeOtherDatabase(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while the test goes on to read it and start the app.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("another program's")]
    [InlineData("a database with nothing in it")]
    public void An_empty_or_foreign_cloud_database_is_refused_naming_the_file_and_left_as_it_is(string kind)
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignIn();
        // The app must let go of the database before its files are deleted and replaced.
        bed.App.Dispose();
        var path = DatabaseOf(bed);
        // The wildcard also catches the journal files SQLite keeps beside a database, which would
        // otherwise be applied to the replacement or confuse its opening.
        foreach (var file in Directory.GetFiles(bed.CloudDirectory, "cloud.db*")) File.Delete(file);
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllText(path, "these are my notes, not a database"); break;
            case "another program's": MakeOtherDatabase(path, "CREATE TABLE notes(id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes(text) VALUES('keep me');"); break;
            // A database made by SQLite itself but without tables, so a check of the file format
            // alone would not tell it from a real cloud.
            default: MakeOtherDatabase(path, "PRAGMA user_version = 0; VACUUM;"); break;
        }
        // Read after the replacement is in place, so the comparison below covers only what the
        // refused start did to the file.
        var before = File.ReadAllBytes(path);

        var refused = Assert.Throws<CloudException>(() => bed.Open(bed.Device));

        // DataLoss tells a wrong file apart from a merely locked one, which is reported as
        // Unavailable.
        Assert.Equal(CloudErrorCode.DataLoss, refused.ErrorCode);
        Assert.Contains(path, refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.NotEmpty(uid);
    }

    [Fact]
    public void A_new_cloud_is_made_whole_even_after_a_start_that_was_killed_while_making_it()
    {
        using var folder = new TempFolder("cloud");
        var directory = folder.File("cloud");
        Directory.CreateDirectory(directory);
        // Stands for the temporary file of a start that died midway. The next start must neither
        // fail on it nor take it for a finished database.
        File.WriteAllText(Path.Combine(directory, "cloud.db.new"), "half of a database, left by a kill");

        using (var app = CloudApp.Create(new CloudOptions { CloudDirectory = directory, MainThreadWait = CloudBed.MainThreadWait }))
            Assert.NotNull(app.Auth);

        // The leftover is gone and cloud.db has content; opening the directory a second time then
        // shows that the finished database passes the checks made on an existing one.
        Assert.False(File.Exists(Path.Combine(directory, "cloud.db.new")));
        Assert.True(new FileInfo(Path.Combine(directory, "cloud.db")).Length > 0);
        using var again = CloudApp.Create(new CloudOptions { CloudDirectory = directory, MainThreadWait = CloudBed.MainThreadWait });
        Assert.NotNull(again.Auth);
    }

    /// <summary>
    /// The cases are JSON cut off midway, an array and a null where an object belongs, and an
    /// object whose number is given as text.
    /// </summary>
    [Theory]
    [InlineData("{ \"signingKey\": ")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{ \"maxObjectBytes\": \"lots\" }")]
    public void Settings_that_cannot_be_read_are_refused_naming_the_file_and_never_rewritten(string content)
    {
        using var bed = new WiredCloudBed();
        // Closed first so that the next Open has to read the settings file anew.
        bed.App.Dispose();
        var path = Path.Combine(bed.CloudDirectory, "settings.json");
        File.WriteAllText(path, content);

        var refused = Assert.Throws<CloudException>(() => bed.Open(bed.Device));

        Assert.Equal(CloudErrorCode.FailedPrecondition, refused.ErrorCode);
        Assert.Contains(path, refused.Message, StringComparison.Ordinal);
        // Replacing the file with defaults would lose what its owner wrote, so the text must be
        // identical after the refusal.
        Assert.Equal(content, File.ReadAllText(path));
    }

    /// <summary>Another program's connection holding the database's write lock until disposed.</summary>
    sealed class Lock : IDisposable
    {
        readonly SqliteConnection connection;

        public Lock(string path)
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            connection.Open();
            using var begin = connection.CreateCommand();
            // EXCLUSIVE takes the lock at once; a plain BEGIN would wait for the first read or
            // write and block nobody until then.
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        public void Dispose()
        {
            // The transaction is ended explicitly and its command disposed before the connection
            // closes, so the lock is gone when Dispose returns.
            using (var rollback = connection.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK;";
                rollback.ExecuteNonQuery();
            }
            connection.Dispose();
        }
    }

    [Fact]
    public void A_write_to_a_database_another_program_holds_fails_as_unavailable_while_frames_go_on_and_later_writes_keep_their_order()
    {
        using var bed = new WiredCloudBed();
        // Frames that go on in real time, as in the window.
        bed.Host.WaitForPendingWork = false;
        var uid = bed.SignIn();
        // The short wait of a real run instead of the bed's long one.
        var app = bed.Open(bed.Options(bed.Device) with { MainThreadWait = new CloudOptions { CloudDirectory = "" }.MainThreadWait });
        // The same device is opened again, so the user signed in above is still the current one
        // and may write to their own document.
        Assert.Equal(uid, app.Auth.CurrentUser?.UserId);
        var document = app.Firestore.Document($"users/{uid}");

        Task blocked, after;
        using (new Lock(DatabaseOf(bed)))
        {
            // Both writes are issued without running a frame between them, so the second is queued
            // while the first still waits for the lock.
            blocked = document.SetAsync(new Dictionary<string, object?> { ["step"] = 1 });
            after = document.SetAsync(new Dictionary<string, object?> { ["step"] = 2 }, SetOptions.MergeAll);
            // The call has returned with its task open, so the caller is not held until the
            // database answers.
            Assert.False(blocked.IsCompleted);
            var frames = 0;
            // The condition is checked again as frames pass, so a count above one shows that the
            // host went on running while the write was blocked. The wait gives up after 15.
            Assert.True(bed.Host.WaitUntil(() =>
            {
                frames++;
                return blocked.IsCompleted;
            }, 15), "The blocked write never failed.");
            Assert.True(frames > 1);
        }

        var error = Assert.IsType<CloudException>(blocked.Exception?.GetBaseException());
        Assert.Equal(CloudErrorCode.Unavailable, error.ErrorCode);
        Assert.Contains("cloud.db is busy", error.Message, StringComparison.Ordinal);
        // The write queued behind it waited its turn; it went through once the lock was gone, or failed as unavailable too.
        Assert.True(bed.Host.WaitUntil(() => after.IsCompleted, 15));
        if (after.IsFaulted) Assert.Equal(CloudErrorCode.Unavailable, Assert.IsType<CloudException>(after.Exception?.GetBaseException()).ErrorCode);
        // With the lock gone a new write must succeed and be the last to land: whether or not step
        // 2 went through, the document ends at 3.
        bed.Await(document.SetAsync(new Dictionary<string, object?> { ["step"] = 3 }));
        Assert.Equal(3L, bed.App.Backend.AdminGetDocument($"users/{uid}")!["step"]);
    }

    [Fact]
    public void On_the_headless_clock_a_write_to_a_database_another_program_holds_fails_in_the_next_frame()
    {
        // WaitForPendingWork keeps its default here, unlike in the test above, so a single frame
        // is enough to bring the failure.
        using var bed = new WiredCloudBed();
        var uid = bed.SignIn();
        var app = bed.Open(bed.Options(bed.Device) with { MainThreadWait = new CloudOptions { CloudDirectory = "" }.MainThreadWait });
        var document = app.Firestore.Document($"users/{uid}");

        using (new Lock(DatabaseOf(bed)))
        {
            var blocked = document.SetAsync(new Dictionary<string, object?> { ["step"] = 1 });
            // The call is registered as pending work, which is what makes the next frame wait for
            // it.
            Assert.True(bed.Host.Engine.PendingWork.Count > 0);
            // The frame waits out the database's busy time-out (real seconds) for the call's answer.
            bed.Host.RunFrame();

            Assert.Equal(CloudErrorCode.Unavailable, Assert.IsType<CloudException>(blocked.Exception?.GetBaseException()).ErrorCode);
            // A failed call must leave the pending count too, or later frames would keep waiting
            // for it.
            Assert.Equal(0, bed.Host.Engine.PendingWork.Count);
        }
    }

    [Fact]
    public void A_start_on_a_database_another_program_holds_fails_as_unavailable_naming_the_file()
    {
        using var bed = new WiredCloudBed();
        bed.SignIn();
        // The bed's own app is closed first, so the lock is the only thing in the way of the
        // start.
        bed.App.Dispose();

        using (new Lock(DatabaseOf(bed)))
        {
            var refused = Assert.Throws<CloudException>(() => bed.Open(bed.Device));
            Assert.Equal(CloudErrorCode.Unavailable, refused.ErrorCode);
            Assert.Contains(DatabaseOf(bed), refused.Message, StringComparison.Ordinal);
        }

        // The refused start did no harm: once the lock is released the same device opens with its
        // user still signed in.
        Assert.NotNull(bed.Open(bed.Device).Auth.CurrentUser);
    }
}
