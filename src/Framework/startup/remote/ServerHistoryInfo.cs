using System.Globalization;
using Engine;

namespace Base.StartUp;

/// <summary>One played-server record: the role on that server and when it last logged in.</summary>
public sealed class ServerHistoryInfo
{
    public long roleId;
    public string? roleName;
    public int serverId;
    public int level;
    public int headId;
    public long loginTime;

    /// <summary>A record from its JSON object; the 64-bit values are decimal texts (or numbers), 0 when absent or not numbers.</summary>
    public static ServerHistoryInfo FromJson(JsonDoc node)
    {
        var name = node["roleName"];
        return new ServerHistoryInfo
        {
            roleName = name.IsMissing || name.IsNull ? null : name.Value,
            serverId = node["serverId"].AsInt,
            level = node["level"].AsInt,
            headId = node["head"].AsInt,
            roleId = node["roleId"].AsLong,
            loginTime = node["loginTime"].AsLong,
        };
    }

    /// <summary>The record's JSON object: keys in the document's order, every value a JSON string.</summary>
    public JsonDoc ToJson() => new JsonDocObject
    {
        { "roleName", roleName ?? string.Empty },
        { "serverId", serverId.ToString(CultureInfo.InvariantCulture) },
        { "level", level.ToString(CultureInfo.InvariantCulture) },
        { "head", headId.ToString(CultureInfo.InvariantCulture) },
        { "roleId", roleId.ToString(CultureInfo.InvariantCulture) },
        { "loginTime", loginTime.ToString(CultureInfo.InvariantCulture) },
    };
}
