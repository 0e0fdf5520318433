using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PegFall.Services;

/// <summary>
/// One injected fault: requests whose path matches <see cref="Path"/> (exactly, or as a prefix when it ends with
/// "*") wait <see cref="DelayMs"/>, then either lose their connection (<see cref="Drop"/>), or get
/// <see cref="Status"/> with <see cref="Body"/>, or — with neither set — go on to the real endpoint late.
/// <see cref="Times"/> is "once" (the rule is used up by its first match) or "always".
/// </summary>
public sealed record FaultRule
{
    public string Path { get; init; } = "/";
    /// <summary>Only this method, when set (GET, POST, …).</summary>
    public string? Method { get; init; }
    public int? Status { get; init; }
    public string? Body { get; init; }
    public int DelayMs { get; init; }
    public bool Drop { get; init; }
    public string Times { get; init; } = "always";

    [JsonIgnore]
    public bool Once => string.Equals(Times, "once", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the rule cannot be used, or null.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(Path) || Path[0] != '/') return "path must start with '/'";
        if (Status is { } s && (s < 100 || s > 599)) return "status must be between 100 and 599";
        if (DelayMs < 0 || DelayMs > 600_000) return "delayMs must be between 0 and 600000";
        if (!Once && !string.Equals(Times, "always", StringComparison.OrdinalIgnoreCase)) return "times must be \"once\" or \"always\"";
        if (Drop && (Status != null || Body != null)) return "a dropped connection has no status or body";
        return null;
    }

    public bool Matches(string method, string path)
    {
        if (Method != null && !string.Equals(Method, method, StringComparison.OrdinalIgnoreCase)) return false;
        return Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : path == Path;
    }
}

/// <summary>The fault rules in force, first match wins; shared by every request thread.</summary>
public sealed class FaultTable
{
    public const string AdminPath = "/_admin/faults";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    readonly object _gate = new();
    readonly List<FaultRule> _rules = new();

    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate) return _rules.ToArray();
        }
    }

    public void Add(FaultRule rule)
    {
        if (rule.Problem() is { } p) throw new ArgumentException(p, nameof(rule));
        lock (_gate) _rules.Add(rule);
    }

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    /// <summary>Removes the rules for exactly this path; how many went.</summary>
    public int Remove(string path)
    {
        lock (_gate) return _rules.RemoveAll(r => r.Path == path);
    }

    /// <summary>The rule for this request, used up when it is a one-time rule.</summary>
    public FaultRule? Take(string method, string path)
    {
        lock (_gate)
        {
            var i = _rules.FindIndex(r => r.Matches(method, path));
            if (i < 0) return null;
            var rule = _rules[i];
            if (rule.Once) _rules.RemoveAt(i);
            return rule;
        }
    }

    /// <summary>A rule from its JSON form.</summary>
    public static FaultRule Parse(string json) =>
        JsonSerializer.Deserialize<FaultRule>(json, Json) ?? throw new JsonException("no rule");

    /// <summary>Reads a file holding one rule or an array of rules.</summary>
    public static IReadOnlyList<FaultRule> ReadFile(string path)
    {
        var text = File.ReadAllText(path);
        var trimmed = text.TrimStart();
        var rules = trimmed.StartsWith('[')
            ? JsonSerializer.Deserialize<List<FaultRule>>(text, Json) ?? new List<FaultRule>()
            : new List<FaultRule> { Parse(text) };
        foreach (var r in rules)
            if (r.Problem() is { } p) throw new InvalidDataException($"{path}: fault for {r.Path}: {p}");
        return rules;
    }

    public static string ToJson(IEnumerable<FaultRule> rules) => JsonSerializer.Serialize(rules, Json);

    /// <summary>Applies the table in front of every endpoint; the admin endpoint itself is never faulted.</summary>
    public void UseIn(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            if (path.StartsWith(AdminPath, StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            var rule = Take(context.Request.Method, path);
            if (rule == null)
            {
                await next(context);
                return;
            }
            if (rule.DelayMs > 0)
            {
                try
                {
                    await Task.Delay(rule.DelayMs, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return; // the client gave up first
                }
            }
            if (rule.Drop)
            {
                context.Abort();
                return;
            }
            if (rule.Status is { } status)
            {
                context.Response.StatusCode = status;
                if (rule.Body != null) await context.Response.WriteAsync(rule.Body);
                return;
            }
            await next(context);
        });
    }

    /// <summary>
    /// The admin endpoint, answered only to this machine: GET lists the rules, POST adds one (a JSON rule),
    /// DELETE removes all, or with ?path= the rules of that path.
    /// </summary>
    public void MapAdmin(WebApplication app)
    {
        app.MapGet(AdminPath, (HttpContext c) => LoopbackOnly(c) ?? Results.Text(ToJson(Rules), "application/json"));
        app.MapPost(AdminPath, async (HttpContext c) =>
        {
            if (LoopbackOnly(c) is { } refused) return refused;
            using var reader = new StreamReader(c.Request.Body);
            var text = await reader.ReadToEndAsync();
            FaultRule rule;
            try
            {
                rule = Parse(text);
            }
            catch (JsonException e)
            {
                return Results.BadRequest("not a fault rule: " + e.Message);
            }
            if (rule.Problem() is { } problem) return Results.BadRequest(problem);
            Add(rule);
            return Results.Text(ToJson(Rules), "application/json");
        });
        app.MapDelete(AdminPath, (HttpContext c, string? path) =>
        {
            if (LoopbackOnly(c) is { } refused) return refused;
            if (path == null) Clear();
            else Remove(path);
            return Results.Text(ToJson(Rules), "application/json");
        });
    }

    static IResult? LoopbackOnly(HttpContext c) => FromThisMachine(c) ? null : Results.StatusCode(StatusCodes.Status403Forbidden);

    /// <summary>Whether the request came from this machine (the only place the admin endpoint answers).</summary>
    public static bool FromThisMachine(HttpContext c) => c.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
}
