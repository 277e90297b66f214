using System.Collections.Concurrent;
using System.Text;
using Engine;
using Microsoft.AspNetCore.Http;

namespace DemoServices;

/// <summary>
/// The content server's answers that are not files:
/// <list type="bullet">
/// <item>the device marker, "GET /mark/&lt;channel&gt;/&lt;device&gt;": {"ip": the caller's address, "mark": "true" or
/// "false"}, "true" for the devices in <see cref="MarkedDevices"/>;</item>
/// <item>the played-server history, "GET /history/&lt;cmd&gt;?user=U&amp;role=R&amp;record=J": "get" answers the
/// user's records as a JSON array (kept in memory, first read from the content folder's "history/&lt;user&gt;.json"
/// when there is one), "upload" keeps the record J (a JSON object) under its "serverId", replacing the earlier
/// one, and answers {"result":0}; anything else is 400.</item>
/// </list>
/// Every outside value is checked: a user name that could leave the history folder is refused, a record must be a
/// JSON object of at most 4 KiB. Thread-safe.
/// </summary>
public sealed class DynamicAnswers
{
    public const string MarkPrefix = "/mark/";
    public const string HistoryPrefix = "/history/";
    public const string GetCommand = "get";
    public const string UploadCommand = "upload";

    private const string HistoryFolder = "history";
    private const int MaxRecord = 4096;
    private const int MaxUsers = 10_000;

    private readonly string root;
    private readonly ConcurrentDictionary<string, SortedDictionary<int, string>> histories = new(StringComparer.Ordinal);

    internal DynamicAnswers(string root) => this.root = root;

    /// <summary>Device ids the marker marks.</summary>
    public ConcurrentDictionary<string, bool> MarkedDevices { get; } = new(StringComparer.Ordinal);

    /// <summary>Uploads received, in order ("user serverId record").</summary>
    public ConcurrentQueue<string> Uploads { get; } = new();

    /// <summary>Answers the request when its path is one of these services; false for any other path.</summary>
    internal async Task<bool> TryAnswer(HttpContext context, string path)
    {
        if (path.StartsWith(MarkPrefix, StringComparison.Ordinal))
        {
            await Mark(context, path[MarkPrefix.Length..]).ConfigureAwait(false);
            return true;
        }

        if (path.StartsWith(HistoryPrefix, StringComparison.Ordinal))
        {
            await History(context, path[HistoryPrefix.Length..]).ConfigureAwait(false);
            return true;
        }

        return false;
    }

    private static Task Send(HttpContext context, int status, string text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-cache";
        var body = Encoding.UTF8.GetBytes(text);
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static bool IsPlainName(string text)
    {
        if (text.Length is 0 or > 128 || text[0] == '.')
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    private Task Mark(HttpContext context, string rest)
    {
        var parts = rest.Split('/');
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            return Send(context, StatusCodes.Status400BadRequest, "{\"error\":\"/mark/<channel>/<device>\"}");
        }

        var device = Uri.UnescapeDataString(parts[1]);
        var reply = new JsonDocObject
        {
            { "ip", context.Connection.RemoteIpAddress?.ToString() ?? string.Empty },
            { "mark", MarkedDevices.ContainsKey(device) ? "true" : "false" },
        };
        return Send(context, StatusCodes.Status200OK, reply.ToJson());
    }

    private Task History(HttpContext context, string command)
    {
        var query = context.Request.Query;
        var user = query["user"].ToString();
        if (!IsPlainName(user))
        {
            return Send(context, StatusCodes.Status400BadRequest, "{\"error\":\"user\"}");
        }

        switch (command)
        {
            case GetCommand:
                return Send(context, StatusCodes.Status200OK, HistoryOf(user));
            case UploadCommand:
                var text = query["record"].ToString();
                if (text.Length > MaxRecord || !JsonDoc.TryParse(text, out var record, out _) || !record.IsObject)
                {
                    return Send(context, StatusCodes.Status400BadRequest, "{\"error\":\"record\"}");
                }

                var serverId = record["serverId"].AsInt;
                var records = Records(user);
                if (records == null)
                {
                    return Send(context, StatusCodes.Status503ServiceUnavailable, "{\"error\":\"too many users\"}");
                }

                lock (records)
                {
                    records[serverId] = record.ToJson();
                }

                Uploads.Enqueue(user + " " + serverId + " " + record.ToJson());
                return Send(context, StatusCodes.Status200OK, "{\"result\":0}");
            default:
                return Send(context, StatusCodes.Status400BadRequest, "{\"error\":\"command\"}");
        }
    }

    private string HistoryOf(string user)
    {
        var records = Records(user);
        if (records == null)
        {
            return "[]";
        }

        var text = new StringBuilder("[");
        lock (records)
        {
            foreach (var record in records.Values)
            {
                text.Append(text.Length > 1 ? "," : string.Empty).Append(record);
            }
        }

        return text.Append(']').ToString();
    }

    /// <summary>The user's records, first read from the content folder; null when too many users are kept.</summary>
    private SortedDictionary<int, string>? Records(string user)
    {
        if (histories.TryGetValue(user, out var kept))
        {
            return kept;
        }

        if (histories.Count >= MaxUsers)
        {
            return null;
        }

        return histories.GetOrAdd(user, ReadSeed);
    }

    private SortedDictionary<int, string> ReadSeed(string user)
    {
        var records = new SortedDictionary<int, string>();
        var file = Path.Combine(root, HistoryFolder, user + ".json");
        try
        {
            if (File.Exists(file) && JsonDoc.TryParse(File.ReadAllText(file), out var doc, out _) && doc.IsArray)
            {
                foreach (var record in doc.Children)
                {
                    if (record.IsObject)
                    {
                        records[record["serverId"].AsInt] = record.ToJson();
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No seed: the history starts empty.
        }

        return records;
    }
}
