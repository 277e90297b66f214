using Engine;

namespace Base.StartUp;

public sealed partial class ServerList
{
    /// <summary>A server's state as the list gives it.</summary>
    public enum ServerState
    {
        Hide = 0,
        Bomb = 1,
        Fluency = 2,
        Maintain = 3,
        Busy = 4,
    }

    /// <summary>One group of servers; an empty <see cref="language"/> serves every language.</summary>
    public sealed class ServerGroup
    {
        public int id;
        public string name = string.Empty;
        public Server[] servers = Array.Empty<Server>();
        public string language = string.Empty;

        internal static ServerGroup FromJson(JsonDoc node)
        {
            var list = node["servers"];
            var servers = new List<Server>(list.Count);
            foreach (var entry in list.Children)
            {
                servers.Add(Server.FromJson(entry));
            }

            return new ServerGroup
            {
                id = node["groupId"].AsInt,
                name = node["groupName"].Value,
                language = node["language"].Value,
                servers = servers.ToArray(),
            };
        }
    }

    /// <summary>One game server: where it listens, its state, its weight in the random choice and whether it is shown.</summary>
    public sealed class Server
    {
        public int id;
        public string name = string.Empty;
        public string ip = string.Empty;
        public int port;
        public int state;
        public int random;
        public int isShow = 1;

        internal static Server FromJson(JsonDoc node) => new()
        {
            id = node["id"].AsInt,
            ip = node["ip"].Value,
            port = node["port"].AsInt,
            name = node["name"].Value,
            random = node["random"].AsInt,
            state = node["state"].AsInt,
            isShow = node.ContainsKey("isShow") ? node["isShow"].AsInt : 1,
        };
    }
}
