using System.Text.Json;

namespace DevServer;

/// <summary>
/// The run-record point server: records every request it receives (path and raw query, in order)
/// and answers "ok" to "clientRunningRecord". GET "/__points" lists the records as JSON.
/// </summary>
public sealed class PointServer : LoopbackHttpServer
{
    public const string PointsPath = "__points";

    internal PointServer(Action<string>? log)
        : base("point", log)
    {
    }

    protected override bool IsInternal(string name) => name == PointsPath;

    protected override async Task Handle(HttpContext context, string name)
    {
        if (name == PointsPath)
        {
            await WriteText(context, JsonSerializer.Serialize(Requests.Snapshot()), 200, "application/json; charset=utf-8");
            return;
        }
        if (name == "clientRunningRecord")
            await WriteText(context, "ok");
        else
            await WriteText(context, "not found", 404);
    }
}
