using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Engine.Platform;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.RemoteConfig;

/// <summary>
/// Client of the remote configuration service. Fetched and activated parameters, the ETag and the fetch
/// information are kept in one file of an owner-only folder, so a new run reads the values activated last time
/// before any fetch; a kept file that cannot be read is set aside (<see cref="DamagedFile"/>) and the run starts without.
/// <para>A fetch within the cache expiry of the last successful one is answered from the kept document without a
/// request; while throttled (the service answered 429 with a retry time) a fetch fails at once; a fetch started while
/// another is under way does not start a second request and completes at once, the information then saying
/// "pending". <see cref="CancelFetches"/> cancels what is under way.</para>
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfig
{
    /// <summary>The kept state's file name in its folder.</summary>
    public const string FileName = "remote_config.json";
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string? baseUrl;
    private readonly string statePath;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private readonly Dictionary<string, string> defaults = [];
    private readonly RemoteConfigState state;
    private CancellationTokenSource cancel = new();
    private int inFlight;

    /// <param name="baseUrl">The service ("…/config"); null or unusable: every call fails as unconfigured.</param>
    /// <param name="folder">The private folder for the kept state.</param>
    /// <param name="time">The clock (tests step it).</param>
    public RemoteConfigClient(string? baseUrl, string folder, TimeProvider? time = null)
    {
        this.baseUrl = ServiceHttp.Normalize(baseUrl);
        this.time = time ?? TimeProvider.System;
        statePath = Path.Combine(ServiceHttp.PrivateFolder(folder), FileName);
        state = Load(statePath);
    }

    public bool IsConfigured => baseUrl is not null;

    /// <summary>Asks the service whether it can serve; unreachable or unconfigured gives
    /// <see cref="DependencyStatus.UnavailableOther"/>.</summary>
    public async Task<DependencyStatus> CheckDependenciesAsync()
    {
        if (baseUrl is null)
        {
            return DependencyStatus.UnavailableOther;
        }
        try
        {
            var answer = JsonNode.Parse(await ServiceHttp.Client.GetStringAsync(baseUrl + "/status").ConfigureAwait(false));
            var code = answer?["dependencyStatus"]?.GetValue<int>() ?? (int)DependencyStatus.UnavailableOther;
            return Enum.IsDefined((DependencyStatus)code) ? (DependencyStatus)code : DependencyStatus.UnavailableOther;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException
            or FormatException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>Replaces the default values (used where the activated parameters have none).</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
        {
            defaults.Clear();
            foreach (var (k, v) in values)
            {
                defaults[k] = v;
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>The fetch information as it stands now.</summary>
    public FetchInfo Info
    {
        get
        {
            lock (gate)
            {
                var status = Volatile.Read(ref inFlight) > 0 ? FetchInfo.Pending : state.LastFetchStatus;
                return new FetchInfo(status, state.LastFetchFailureReason, state.ThrottledEndTime, state.FetchTime);
            }
        }
    }

    /// <summary>Fetches the parameters (see the class notes); throws <see cref="RemoteConfigFetchException"/> on failure and
    /// <see cref="OperationCanceledException"/> when cancelled.</summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = time.GetUtcNow().UtcDateTime;
        string? etag;
        CancellationToken token;
        lock (gate)
        {
            if (state.HasFetched && state.LastFetchStatus == FetchInfo.Success && now - state.FetchTime < cacheExpiration)
            {
                return;
            }
            if (now < state.ThrottledEndTime)
            {
                throw new RemoteConfigFetchException("fetch throttled until "
                    + state.ThrottledEndTime.ToString("O", CultureInfo.InvariantCulture));
            }
            if (inFlight > 0)
            {
                return;
            }
            etag = state.ETag;
            token = cancel.Token;
            inFlight++;
        }
        try
        {
            await FetchFromService(etag, token).ConfigureAwait(false);
        }
        finally
        {
            lock (gate)
            {
                inFlight--;
            }
        }
    }

    private async Task FetchFromService(string? etag, CancellationToken token)
    {
        if (baseUrl is null)
        {
            Fail(FetchInfo.ReasonError, null);
            throw new RemoteConfigFetchException("no remote configuration service is configured");
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/fetch");
        if (etag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        }
        HttpResponseMessage response;
        try
        {
            response = await ServiceHttp.Client.SendAsync(request, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            Fail(FetchInfo.ReasonError, null);
            throw new RemoteConfigFetchException("the remote configuration service was not reached", ex);
        }
        using (response)
        {
            var now = time.GetUtcNow().UtcDateTime;
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var retry = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(60);
                Fail(FetchInfo.ReasonThrottled, now + retry);
                throw new RemoteConfigFetchException("fetch throttled");
            }
            if (response.StatusCode == HttpStatusCode.NotModified)
            {
                Succeed(null, etag, now);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                Fail(FetchInfo.ReasonError, null);
                throw new RemoteConfigFetchException("the service answered " + (int)response.StatusCode);
            }
            Dictionary<string, string> values;
            try
            {
                values = Parse(await response.Content.ReadAsStringAsync(token).ConfigureAwait(false));
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                Fail(FetchInfo.ReasonError, null);
                throw new RemoteConfigFetchException("the service's document is not usable", ex);
            }
            Succeed(values, response.Headers.ETag?.ToString(), now);
        }
    }

    /// <summary>Makes the fetched parameters the active ones; false when there was nothing new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (!state.HasFetched || DictionaryEquals(state.Fetched, state.Activated))
            {
                return Task.FromResult(false);
            }
            state.Activated = new Dictionary<string, string>(state.Fetched);
            Save();
            return Task.FromResult(true);
        }
    }

    /// <summary>The value of <paramref name="key"/>: activated, else default, else empty with source static.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (state.Activated.TryGetValue(key, out var remote))
            {
                return new ConfigValue(remote, ConfigValue.SourceRemote);
            }
            return defaults.TryGetValue(key, out var local)
                ? new ConfigValue(local, ConfigValue.SourceDefault)
                : new ConfigValue(null, ConfigValue.SourceStatic);
        }
    }

    /// <summary>The activated parameter names.</summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) { return state.Activated.Keys.ToList(); } } }

    /// <summary>Cancels the fetches under way.</summary>
    public void CancelFetches()
    {
        CancellationTokenSource old;
        lock (gate)
        {
            old = cancel;
            cancel = new CancellationTokenSource();
        }
        old.Cancel();
        old.Dispose();
    }

    public void Dispose() => CancelFetches();

    private void Succeed(Dictionary<string, string>? values, string? etag, DateTime now)
    {
        lock (gate)
        {
            if (values is not null)
            {
                state.Fetched = values;
            }
            state.HasFetched = true;
            state.ETag = etag;
            state.LastFetchStatus = FetchInfo.Success;
            state.LastFetchFailureReason = FetchInfo.ReasonInvalid;
            state.FetchTime = now;
            Save();
        }
    }

    private void Fail(int reason, DateTime? throttledUntil)
    {
        lock (gate)
        {
            state.LastFetchStatus = FetchInfo.Failure;
            state.LastFetchFailureReason = reason;
            if (throttledUntil is { } until)
            {
                state.ThrottledEndTime = until;
            }
            Save();
        }
    }

    // Parameter values become their text: strings as they are, numbers and bools as JSON writes them.
    private static Dictionary<string, string> Parse(string text)
    {
        var parameters = JsonNode.Parse(text)?["parameters"] as JsonObject
            ?? throw new InvalidOperationException("no parameters object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in parameters)
        {
            values[key] = node switch
            {
                null => "",
                JsonValue v when v.TryGetValue<string>(out var s) => s,
                _ => node.ToJsonString(),
            };
        }
        return values;
    }

    private static bool DictionaryEquals(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);

    private void Save()
    {
        try
        {
            PrivateFile.Write(statePath, JsonSerializer.Serialize(state, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the next run fetches again.
        }
    }

    // A state that does not parse, or lacks its parameter tables, is set aside: the run starts with no activated values.
    private static RemoteConfigState Load(string path) =>
        DamagedFile.Read(path, "Remote config: the kept state", bytes =>
        {
            var state = JsonSerializer.Deserialize<RemoteConfigState>(bytes);
            return state is { Fetched: not null, Activated: not null } && !state.Fetched.ContainsValue(null!)
                && !state.Activated.ContainsValue(null!) ? state : null;
        }, "the game starts with no activated values and fetches again") ?? new RemoteConfigState();
}
