using System.Net;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server.Operator;

/// <summary>
/// The console's and the metrics' own settings: Console:PasswordHash switches the console on (there is
/// no default password), Metrics:AllowFrom says who may scrape /metrics (loopback unless set;
/// "none" turns the endpoint off).
/// </summary>
public sealed class OperatorSettings
{
    /// <summary>Null: the console is off and /admin answers 404.</summary>
    public OperatorPassword? Password { get; set; }

    /// <summary>Addresses and networks that may read /metrics; empty: nobody.</summary>
    public List<IPNetwork> MetricsAllowFrom { get; } = [new(IPAddress.Loopback, 8), new(IPAddress.IPv6Loopback, 128)];

    /// <summary>Sign-in attempts per address per minute.</summary>
    public int SignInsPerMinute { get; set; } = 5;

    /// <summary>A signed-in operator idle this long signs in again.</summary>
    public TimeSpan SessionIdle { get; set; } = TimeSpan.FromMinutes(30);

    public static OperatorSettings From(IConfiguration? config)
    {
        var s = new OperatorSettings();
        if (config == null) return s;
        if (config["Console:PasswordHash"] is { Length: > 0 } hash) s.Password = OperatorPassword.Parse(hash);
        if (config["Metrics:AllowFrom"] is { Length: > 0 } allow)
        {
            s.MetricsAllowFrom.Clear();
            if (!string.Equals(allow.Trim(), "none", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var part in allow.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (IPNetwork.TryParse(part, out var network)) s.MetricsAllowFrom.Add(network);
                    else if (IPAddress.TryParse(part, out var ip)) s.MetricsAllowFrom.Add(new IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
                    else throw new SettingsException("Metrics:AllowFrom must list addresses or networks (127.0.0.1, 10.0.0.0/8) separated by commas, or none; not \"" + part + "\"");
                }
            }
        }
        return s;
    }

    public bool MayScrape(IPAddress? address)
    {
        if (address == null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var network in MetricsAllowFrom)
        {
            if (network.Contains(address)) return true;
        }
        return false;
    }
}
