/*
 * Posts unreadable bodies to the publisher, analytics and attribution routes and checks the
 * status, the reason and the analytics store. Requests feeds the rows to one theory. A second test
 * sends a bad batch and then a good one, to show that a refusal leaves the service working.
 */
using System.Net;
using System.Text;

namespace Kx.Services.Desktop.Tests.DemoServices;

/// <summary>Requests the demo services cannot read get a 4xx with a one-line reason, never a 500, and store nothing.</summary>
public sealed class HostileRequestTests : IDisposable
{
    private readonly RunningServices services = new();
    private readonly HttpClient http = new();

    /// <summary>
    /// An empty reason is contained in any text, so those rows check the status and the single line
    /// but not the wording. A null inside records is read and then refused by its index, while a
    /// null kind already fails as malformed JSON.
    /// </summary>
    public static TheoryData<string, string?, string, string> Requests => new()
    {
        // path, content type (null: none), body, what the reason says
        { "/publisher/popup/login", "application/json", "{\"id\":\"demo\"}", "expected a form" },
        { "/publisher/popup/login", null, "id=demo&password=demo", "expected a form" },
        { "/publisher/signin/google", "application/json", "{}", "expected a form" },
        { "/analytics/batch", "application/json", "{\"instance\":\"i\",\"records\":[null]}",
            "records[0]: a record needs a kind and a name" },
        { "/analytics/batch", "application/json", "{\"instance\":\"i\",\"records\":[{\"kind\":null,\"name\":\"x\"}]}", "malformed JSON" },
        { "/analytics/batch", "application/json", "{\"instance\":null,\"records\":null}", "malformed JSON" },
        { "/analytics/batch", "application/json", "{\"instance\":", "malformed JSON" },
        { "/analytics/batch", null, "{\"instance\":\"i\",\"records\":[]}", "" },
        { "/attribution/installs", "application/json", "{\"developerKey\":null,\"installationId\":null}", "" },
        { "/attribution/events", "application/json", "{\"installationId\":null,\"name\":null}", "" },
        { "/attribution/uninstall-token", "application/json", "null", "" },
    };

    [Theory, MemberData(nameof(Requests))]
    public async Task A_request_that_cannot_be_read_is_a_4xx_with_a_one_line_reason(string path, string? type, string body,
        string reason)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets a text/plain header by itself. It is overwritten with the row's type,
        // or removed when the type is null, so the request goes out with no content type at all.
        content.Headers.ContentType = type is null ? null : new System.Net.Http.Headers.MediaTypeHeaderValue(type);
        using var answer = await http.PostAsync(services.Host.BaseUrl + path, content);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True((int)answer.StatusCode is >= 400 and < 500, $"{path}: {(int)answer.StatusCode} {text}");
        Assert.Contains(reason, text, StringComparison.Ordinal);
        // The final newline is trimmed before counting: "a\n" gives one part and passes, "a\nb"
        // gives two and fails. An empty body also counts as one.
        Assert.True(text.TrimEnd('\n').Split('\n').Length == 1, text);
        // Each case gets a new test object with its own services, so an empty list here means that
        // this request stored no event.
        var stored = await http.GetStringAsync(services.Host.BaseUrl + "/analytics/events");
        Assert.Equal("[]", stored);
    }

    [Fact]
    public async Task A_good_batch_after_bad_ones_is_stored()
    {
        // The batch is refused as a whole, although the record before the null is readable.
        using var bad = new StringContent("{\"instance\":\"i\",\"records\":[{\"name\":\"a\"},null]}", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(services.Host.BaseUrl + "/analytics/batch", bad)).StatusCode);
        // A record may leave kind out and still be accepted, unlike the explicit null in the rows
        // above.
        using var good = new StringContent("{\"instance\":\"i\",\"records\":[{\"seq\":1,\"name\":\"a\"}]}", Encoding.UTF8,
            "application/json");
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(services.Host.BaseUrl + "/analytics/batch", good)).StatusCode);
        Assert.Contains("\"a\"", await http.GetStringAsync(services.Host.BaseUrl + "/analytics/events"), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The client closes its connections before the services stop.
        http.Dispose();
        services.Dispose();
    }
}
