using System.Net;
using System.Text.RegularExpressions;

namespace MergeKeep.Console.Tests;

/// <summary>The console as a browser without scripts sees it: cookies kept, no redirects followed, forms posted with their token.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    public ConsoleClient(ConsoleServer server)
    {
        Cookies = new CookieContainer();
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = server.Host.Root };
    }

    public CookieContainer Cookies { get; }

    public async Task<HttpResponseMessage> GetAsync(string path) => await _http.GetAsync(path);

    public async Task<string> PageAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Posts a form with the token of the page it came from, or without one when <paramref name="tokenFrom"/> is null.</summary>
    public async Task<HttpResponseMessage> PostAsync(string path, string? tokenFrom, params (string Name, string Value)[] fields)
    {
        var values = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        if (tokenFrom != null) values.Add(new("csrf", Token(await PageAsync(tokenFrom))));
        using var content = new FormUrlEncodedContent(values);
        return await _http.PostAsync(path, content);
    }

    public Task<HttpResponseMessage> SignInAsync(string password = ConsoleServer.Password, string name = "ops-anna") =>
        PostAsync("admin/signin", "admin/signin", ("operator", name), ("password", password));

    public static string Token(string html) => CsrfInput().Match(html) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : throw new InvalidOperationException("no form token on the page");

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfInput();

    public void Dispose() => _http.Dispose();
}
