/*
 * Feeds ServerSettings.From with configurations held in memory and checks the result, so no file,
 * environment variable or running server is involved. One test reads bound values and defaults
 * back. The other passes one bad value at a time and checks the start of the SettingsException
 * message. The expected texts and defaults are written out here, so changing a default, a range or
 * a message in the settings means changing it here too.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server.Tests;

/// <summary>The settings bound from configuration as options, and the messages of the values refused.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// A colon in a key steps into a section: "RateLimit:WindowSeconds" is WindowSeconds inside
    /// RateLimit.
    /// </summary>
    private static IConfiguration Config(params (string Key, string Value)[] pairs) =>
        new ConfigurationBuilder().AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))).Build();

    [Fact]
    public void Every_key_binds_to_its_setting_and_missing_ones_keep_their_defaults()
    {
        var s = ServerSettings.From(Config(
            ("DataDir", "relative/dir"), ("Salt", "Salt-9chr"), ("ConnectionString", "Host=db;Username=u"),
            ("Host", "0.0.0.0"), ("Port", "0"), ("TrustedProxies", "10.0.0.1, 10.0.0.2"),
            ("RateLimit:DeviceRequests", "7"), ("RateLimit:WindowSeconds", "30"), ("LogRequests", "false"), ("LogFormat", "json")));
        // A relative directory comes out absolute, resolved against the current directory of the
        // process.
        Assert.Equal(Path.GetFullPath("relative/dir"), s.DataDirectory);
        Assert.Equal(("Salt-9chr", "Host=db;Username=u", "0.0.0.0", 0), (s.Salt, s.PostgresConnectionString, s.Host, s.Port));
        // The list was given with a space after the comma, so the entries must be trimmed before
        // or while they are parsed.
        Assert.Equal([IPAddress.Parse("10.0.0.1"), IPAddress.Parse("10.0.0.2")], s.TrustedProxies);
        // AddressRequests was not among the keys, so 3000 is its default: setting part of a
        // section leaves the rest of it alone.
        Assert.Equal((7, 3000, 30), (s.RateLimit.DeviceRequests, s.RateLimit.AddressRequests, s.RateLimit.WindowSeconds));
        Assert.Equal((false, "json"), (s.LogRequests, s.LogFormat));

        // An empty Salt must read as null, just like a key that is absent, such as StorePublicKey
        // here.
        var defaults = ServerSettings.From(Config(("Salt", "")));
        Assert.Equal((null, null, "127.0.0.1", 5080, true, "text"),
            (defaults.Salt, defaults.StorePublicKey, defaults.Host, defaults.Port, defaults.LogRequests, defaults.LogFormat));
        Assert.Empty(defaults.TrustedProxies);
    }

    [Fact]
    public void A_bad_value_is_refused_with_the_key_the_rule_and_the_value()
    {
        var cases = new (string Key, string Value, string Message)[]
        {
            ("Port", "eighty", "Port must be a whole number from 0 to 65535, not \"eighty\""),
            ("Port", "70000", "Port must be a whole number from 0 to 65535, not \"70000\""),
            ("RateLimit:WindowSeconds", "0", "RateLimit:WindowSeconds must be a whole number from 1 to 86400, not \"0\""),
            ("RateLimit:DeviceRequests", "many", "RateLimit:DeviceRequests must be a whole number from 1 to 2147483647, not \"many\""),
            ("LogRequests", "maybe", "LogRequests must be true or false, not \"maybe\""),
            ("LogFormat", "xml", "LogFormat must be text or json, not \"xml\""),
            ("TrustedProxies", "10.0.0.1,proxy.example", "TrustedProxies must be IP addresses separated by commas, not \"proxy.example\""),
            ("Host", "everywhere", "Host must be an IP address"),
            ("Salt", "short", "Salt must be 9 printable ASCII characters"),
            ("StorePublicKey", "bm90IGEga2V5", "StorePublicKey"),
        };
        foreach (var (key, value, message) in cases)
        {
            // Only the bad key is set, so the exception can't come from another one. It also shows
            // that a missing Salt does not get in first.
            var e = Assert.Throws<SettingsException>(() => ServerSettings.From(Config((key, value))));
            // Comparing only the start lets the Host, Salt and StorePublicKey cases leave out the
            // rest of their messages.
            Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        }
    }
}
