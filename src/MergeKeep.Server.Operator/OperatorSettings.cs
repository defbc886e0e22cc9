using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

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

    /// <summary>
    /// The console's and the metrics' keys of a configuration, bound and checked the way the server's own
    /// settings are (<see cref="ServerSettingsOptions.Read{T}"/>); throws <see cref="SettingsException"/>
    /// on a bad value.
    /// </summary>
    public static OperatorSettings From(IConfiguration? config)
    {
        var s = new OperatorSettings();
        if (config == null) return s;
        var keys = ServerSettingsOptions.Read(services =>
        {
            services.AddSingleton<IValidateOptions<OperatorKeys>, OperatorKeysValidator>();
            return services.AddOptions<OperatorKeys>().Bind(config).ValidateOnStart();
        }, _ => null);
        if (keys.Console.PasswordHash is { Length: > 0 } hash) s.Password = OperatorPassword.Parse(hash);
        if (keys.Metrics.AllowFrom is { Length: > 0 } allow)
        {
            s.MetricsAllowFrom.Clear();
            s.MetricsAllowFrom.AddRange(AllowFrom(allow, out _));
        }
        return s;
    }

    /// <summary>The networks of Metrics:AllowFrom ("none": none); <paramref name="bad"/> is the first part that is neither.</summary>
    internal static List<IPNetwork> AllowFrom(string allow, out string? bad)
    {
        bad = null;
        var list = new List<IPNetwork>();
        if (string.Equals(allow.Trim(), "none", StringComparison.OrdinalIgnoreCase)) return list;
        foreach (var part in allow.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network)) list.Add(network);
            else if (IPAddress.TryParse(part, out var ip)) list.Add(new IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else bad ??= part;
        }
        return list;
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

/// <summary>The console's and the metrics' keys as the configuration binder reads them.</summary>
public sealed class OperatorKeys
{
    public ConsoleKeys Console { get; set; } = new();

    public MetricsKeys Metrics { get; set; } = new();

    public sealed class ConsoleKeys
    {
        /// <summary>Made by the operator-password command; never a password.</summary>
        public string? PasswordHash { get; set; }
    }

    public sealed class MetricsKeys
    {
        /// <summary>Addresses and networks separated by commas, or "none".</summary>
        public string? AllowFrom { get; set; }
    }
}

/// <summary>What the console cannot run with, said without the hash's value.</summary>
public sealed class OperatorKeysValidator : IValidateOptions<OperatorKeys>
{
    public ValidateOptionsResult Validate(string? name, OperatorKeys options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        if (options.Console.PasswordHash is { Length: > 0 } hash)
        {
            try
            {
                OperatorPassword.Parse(hash);
            }
            catch (SettingsException e)
            {
                failures.Add(e.Message);
            }
        }
        if (options.Metrics.AllowFrom is { Length: > 0 } allow)
        {
            OperatorSettings.AllowFrom(allow, out var bad);
            if (bad != null)
                failures.Add("Metrics:AllowFrom must list addresses or networks (127.0.0.1, 10.0.0.0/8) separated by commas, or none; not \"" + bad + "\"");
        }
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
