/*
 * Stores a Cloud back end's remote settings, push messages, analytics and crash reports as rows,
 * building each SQL command through the shared CloudBackend and running it inside backend.Locked.
 * Push delivery is a cursor per device: RegisterDevice sets it, SendMessage adds rows to one
 * common table, PendingMessages reads those past the cursor and MarkDelivered moves it on.
 * Analytics parameters and message data are flattened to JSON text on the way in and parsed back
 * on the way out, so each writer and its reader must agree on that shape. Optional values travel
 * as database NULL and return as null.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kivo.Services.Cloud.Backend;

/// <summary>Remote values, devices and push messages, analytics events and crash reports.</summary>
sealed class EventStore
{
    readonly CloudBackend backend;

    public EventStore(CloudBackend backend)
    {
        this.backend = backend;
    }

    // ---- remote configuration ----

    public void SetRemoteValue(string key, string value) => backend.Locked(_ =>
    {
        using var upsert = backend.Command("INSERT INTO remote_config(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        upsert.Parameters.AddWithValue("$key", key);
        upsert.Parameters.AddWithValue("$value", value);
        upsert.ExecuteNonQuery();
    });

    /// <summary>
    /// The affected row count tells whether the key existed, so removing an unknown key returns
    /// false and does not fail.
    /// </summary>
    public bool RemoveRemoteValue(string key) => backend.Locked(_ =>
    {
        using var delete = backend.Command("DELETE FROM remote_config WHERE key = $key");
        delete.Parameters.AddWithValue("$key", key);
        return delete.ExecuteNonQuery() > 0;
    });

    public Dictionary<string, string> RemoteValues() => backend.Locked(_ =>
    {
        using var select = backend.Command("SELECT key, value FROM remote_config ORDER BY key");
        using var reader = select.ExecuteReader();
        var values = new Dictionary<string, string>();
        while (reader.Read()) values[reader.GetString(0)] = reader.GetString(1);
        return values;
    });

    // ---- devices and push messages ----

    /// <summary>Registers a device; a new device receives only messages sent from now on.</summary>
    public void RegisterDevice(string token) => backend.Locked(_ =>
    {
        // The cursor starts at the highest message id so far: with ids up to 7 it is 7 and message
        // 8 is the first one delivered, and with no messages it is 0. OR IGNORE leaves the row of
        // a known token alone, so registering again neither skips pending messages nor repeats
        // delivered ones.
        using var insert = backend.Command("""
            INSERT OR IGNORE INTO devices(token, last_delivered, created_at)
            VALUES($token, (SELECT COALESCE(MAX(id), 0) FROM messages), $now)
            """);
        insert.Parameters.AddWithValue("$token", token);
        insert.Parameters.AddWithValue("$now", backend.NowMilliseconds);
        insert.ExecuteNonQuery();
    });

    /// <summary>Queues the message; one that carries more than <see cref="CloudMessage.MaxPayloadBytes"/> is refused as an invalid argument.</summary>
    public long SendMessage(CloudMessage message, string? target) => backend.Locked(_ =>
    {
        // The size is checked before anything is written, so a refused message leaves no row. A
        // payload of exactly the maximum passes.
        if (message.PayloadBytes > CloudMessage.MaxPayloadBytes)
            throw new CloudException(CloudErrorCode.InvalidArgument, string.Create(CultureInfo.InvariantCulture,
                $"The message carries {message.PayloadBytes} bytes (title, body and data), more than the {CloudMessage.MaxPayloadBytes} bytes a push message may carry."));
        // A message without data is stored as "{}", not as NULL, which is why PendingMessages can
        // parse the column without a null check.
        var data = new JsonObject();
        foreach (var (key, value) in message.Data) data[key] = value;
        // The insert yields no result set, so ExecuteScalar returns the value of the second
        // statement, the new row's id. Keeping both in one command ties the id to this insert.
        using var insert = backend.Command("""
            INSERT INTO messages(target, title, body, data, sent_at) VALUES($target, $title, $body, $data, $now);
            SELECT last_insert_rowid();
            """);
        // A NULL target addresses all devices: PendingMessages matches a row whose target is NULL
        // or equals the device's token.
        insert.Parameters.AddWithValue("$target", (object?)target ?? DBNull.Value);
        insert.Parameters.AddWithValue("$title", (object?)message.Notification?.Title ?? DBNull.Value);
        insert.Parameters.AddWithValue("$body", (object?)message.Notification?.Body ?? DBNull.Value);
        insert.Parameters.AddWithValue("$data", data.ToJsonString());
        insert.Parameters.AddWithValue("$now", backend.NowMilliseconds);
        return (long)insert.ExecuteScalar()!;
    });

    /// <summary>Messages for the device that it has not received yet, oldest first.</summary>
    public List<CloudMessage> PendingMessages(string token) => backend.Locked(_ =>
    {
        // Reading does not move the cursor, so the same messages come back on each call until
        // MarkDelivered is called. An unregistered token joins to no device row and gets an empty
        // list. Messages for other targets are filtered out here but still use up ids, so a device
        // sees gaps in the numbering.
        using var select = backend.Command("""
            SELECT m.id, m.title, m.body, m.data FROM messages m JOIN devices d ON d.token = $token
            WHERE m.id > d.last_delivered AND (m.target IS NULL OR m.target = $token) ORDER BY m.id
            """);
        select.Parameters.AddWithValue("$token", token);
        using var reader = select.ExecuteReader();
        var messages = new List<CloudMessage>();
        while (reader.Read())
        {
            var data = new Dictionary<string, string>();
            // SendMessage writes a flat object of strings, and GetValue<string> fails on any other
            // kind of value. A JSON null is read as an empty string.
            foreach (var (key, value) in JsonNode.Parse(reader.GetString(3))!.AsObject()) data[key] = value?.GetValue<string>() ?? "";
            // Title and body are independent: one alone still makes a notification, while two
            // NULLs give a message with data only, which is also how SendMessage stores a message
            // whose Notification is null.
            var title = reader.IsDBNull(1) ? null : reader.GetString(1);
            var body = reader.IsDBNull(2) ? null : reader.GetString(2);
            messages.Add(new CloudMessage
            {
                MessageId = reader.GetInt64(0),
                Notification = title is null && body is null ? null : new CloudNotification(title, body),
                Data = data,
            });
        }
        return messages;
    });

    public void MarkDelivered(string token, long messageId) => backend.Locked(_ =>
    {
        // MAX keeps the cursor from moving back when confirmations arrive out of order: at 9, a
        // late call for 5 leaves it at 9. Confirming 9 therefore also settles each lower id,
        // whether or not it was confirmed itself. An unknown token changes no row.
        using var update = backend.Command("UPDATE devices SET last_delivered = MAX(last_delivered, $id) WHERE token = $token");
        update.Parameters.AddWithValue("$token", token);
        update.Parameters.AddWithValue("$id", messageId);
        update.ExecuteNonQuery();
    });

    // ---- analytics ----

    public void RecordEvent(string instanceId, string? userId, string name, IReadOnlyList<AnalyticsParameter> parameters, DateTimeOffset time) => backend.Locked(_ =>
    {
        // An array of objects, not one object keyed by name, keeps the parameters in their given
        // order and allows a name to occur twice.
        var list = new JsonArray();
        foreach (var parameter in parameters)
        {
            JsonNode value = parameter.Type switch
            {
                AnalyticsParameterType.Long => JsonValue.Create((long)parameter.Value),
                AnalyticsParameterType.Double => JsonValue.Create((double)parameter.Value),
                _ => JsonValue.Create((string)parameter.Value),
            };
            // The type is stored beside the value because JSON has one kind of number: a double
            // 3.0 is written as 3 and could not be told from a long when read back. The lower-case
            // names must match the cases in ListAnalyticsEvents.
            list.Add(new JsonObject { ["name"] = parameter.Name, ["type"] = parameter.Type.ToString().ToLowerInvariant(), ["value"] = value });
        }
        using var insert = backend.Command("INSERT INTO analytics_events(time, instance_id, user_id, name, parameters) VALUES($time, $instance, $user, $name, $parameters)");
        // The caller supplies the event's time, unlike crash reports, which are stamped on
        // arrival. Only whole milliseconds are kept and the offset is dropped, so the time reads
        // back in UTC.
        insert.Parameters.AddWithValue("$time", time.ToUnixTimeMilliseconds());
        insert.Parameters.AddWithValue("$instance", instanceId);
        insert.Parameters.AddWithValue("$user", (object?)userId ?? DBNull.Value);
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$parameters", list.ToJsonString());
        insert.ExecuteNonQuery();
    });

    public void SetUserProperty(string instanceId, string? userId, string name, string? value) => backend.Locked(_ =>
    {
        // There is one row for each pair of instance and name, and a later call overwrites its
        // value, user and time. A null user thus clears the one stored before.
        using var upsert = backend.Command("""
            INSERT INTO analytics_user_properties(instance_id, name, value, user_id, updated_at) VALUES($instance, $name, $value, $user, $now)
            ON CONFLICT(instance_id, name) DO UPDATE SET value = excluded.value, user_id = excluded.user_id, updated_at = excluded.updated_at
            """);
        upsert.Parameters.AddWithValue("$instance", instanceId);
        upsert.Parameters.AddWithValue("$name", name);
        // A null value is kept as a row holding NULL, not deleted, so ListUserProperties still
        // returns the property with a null value.
        upsert.Parameters.AddWithValue("$value", (object?)value ?? DBNull.Value);
        upsert.Parameters.AddWithValue("$user", (object?)userId ?? DBNull.Value);
        upsert.Parameters.AddWithValue("$now", backend.NowMilliseconds);
        upsert.ExecuteNonQuery();
    });

    public List<AnalyticsEventRecord> ListAnalyticsEvents(int limit, string? name) => backend.Locked(_ =>
    {
        // The inner query picks the newest rows and the outer one puts them back in ascending
        // order: with ids 1 to 10 and a limit of 3 the result is 8, 9, 10. A null name switches
        // the filter off. In SQLite a limit of 0 gives no rows and a negative one sets no bound.
        using var select = backend.Command("""
            SELECT id, time, instance_id, user_id, name, parameters FROM (
                SELECT * FROM analytics_events WHERE $name IS NULL OR name = $name ORDER BY id DESC LIMIT $limit) ORDER BY id
            """);
        select.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
        select.Parameters.AddWithValue("$limit", limit);
        using var reader = select.ExecuteReader();
        var events = new List<AnalyticsEventRecord>();
        while (reader.Read())
        {
            var parameters = new List<AnalyticsParameter>();
            foreach (var node in JsonNode.Parse(reader.GetString(5))!.AsArray())
            {
                var parameterName = node!["name"]!.GetValue<string>();
                var value = node["value"]!;
                // The stored type decides which constructor is used, so a parameter comes back
                // with the type it was recorded with. Anything but "long" and "double" is read as
                // a string, mirroring the default case in RecordEvent.
                parameters.Add(node["type"]!.GetValue<string>() switch
                {
                    "long" => new AnalyticsParameter(parameterName, value.GetValue<long>()),
                    "double" => new AnalyticsParameter(parameterName, value.GetValue<double>()),
                    _ => new AnalyticsParameter(parameterName, value.GetValue<string>()),
                });
            }
            events.Add(new AnalyticsEventRecord(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4), parameters));
        }
        return events;
    });

    public List<UserPropertyRecord> ListUserProperties() => backend.Locked(_ =>
    {
        using var select = backend.Command("SELECT instance_id, user_id, name, value, updated_at FROM analytics_user_properties ORDER BY instance_id, name");
        using var reader = select.ExecuteReader();
        var properties = new List<UserPropertyRecord>();
        // Columns are read by position, so the order in the SELECT and the indexes here must
        // change together. User and value are the two that may be NULL.
        while (reader.Read())
            properties.Add(new UserPropertyRecord(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        return properties;
    });

    // ---- crash reports ----

    public void RecordCrash(string instanceId, string? userId, bool fatal, string type, string message, string? stack) => backend.Locked(_ =>
    {
        using var insert = backend.Command("INSERT INTO crash_reports(time, instance_id, user_id, fatal, type, message, stack) VALUES($time, $instance, $user, $fatal, $type, $message, $stack)");
        // The report carries the back end's clock at the moment of storing, not a time from the
        // caller.
        insert.Parameters.AddWithValue("$time", backend.NowMilliseconds);
        insert.Parameters.AddWithValue("$instance", instanceId);
        insert.Parameters.AddWithValue("$user", (object?)userId ?? DBNull.Value);
        // The flag is stored as an integer, and ListCrashReports turns any value other than 0 back
        // into true.
        insert.Parameters.AddWithValue("$fatal", fatal ? 1 : 0);
        insert.Parameters.AddWithValue("$type", type);
        insert.Parameters.AddWithValue("$message", message);
        insert.Parameters.AddWithValue("$stack", (object?)stack ?? DBNull.Value);
        insert.ExecuteNonQuery();
    });

    public List<CrashReportRecord> ListCrashReports(int limit) => backend.Locked(_ =>
    {
        // Takes the newest reports first and then reverses them, as ListAnalyticsEvents does, so
        // the limit drops the oldest while the list still reads from old to new.
        using var select = backend.Command("""
            SELECT id, time, instance_id, user_id, fatal, type, message, stack FROM (
                SELECT * FROM crash_reports ORDER BY id DESC LIMIT $limit) ORDER BY id
            """);
        select.Parameters.AddWithValue("$limit", limit);
        using var reader = select.ExecuteReader();
        var reports = new List<CrashReportRecord>();
        while (reader.Read())
            reports.Add(new CrashReportRecord(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4) != 0, reader.GetString(5), reader.GetString(6),
                reader.IsDBNull(7) ? null : reader.GetString(7)));
        return reports;
    });

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}
