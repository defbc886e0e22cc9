using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace MergeKeep.Server;

/// <summary>
/// The settings as options: bound from configuration by the configuration binder, checked by
/// <see cref="ServerSettingsValidator"/> when they are first read at start, before anything opens.
/// A failure is a <see cref="SettingsException"/> whose message names the key and the bad value.
/// </summary>
public static class ServerSettingsOptions
{
    /// <summary>The whole numbers and their ranges; the binder's failures and the validator's speak alike.</summary>
    internal static readonly (string Key, Func<ServerSettings, int> Read, int Min, int Max)[] Numbers =
    [
        ("Port", s => s.Port, 0, 65535),
        ("RateLimit:DeviceRequests", s => s.RateLimit.DeviceRequests, 1, int.MaxValue),
        ("RateLimit:AddressRequests", s => s.RateLimit.AddressRequests, 1, int.MaxValue),
        ("RateLimit:WindowSeconds", s => s.RateLimit.WindowSeconds, 1, 86400),
    ];

    public static OptionsBuilder<ServerSettings> AddServerSettings(this IServiceCollection services, IConfiguration config)
    {
        services.AddSingleton<IValidateOptions<ServerSettings>, ServerSettingsValidator>();
        return services.AddOptions<ServerSettings>()
            .Bind(config)
            .PostConfigure(s =>
            {
                s.Configuration = config;
                s.DataDirectory = Path.GetFullPath(s.DataDirectory);
                s.Salt = NullIfEmpty(s.Salt);
                s.StorePublicKey = NullIfEmpty(s.StorePublicKey);
                s.PostgresConnectionString = NullIfEmpty(s.PostgresConnectionString);
                s.Redis = NullIfEmpty(s.Redis);
                if (config["TrustedProxies"] is { Length: > 0 } proxies)
                {
                    foreach (var part in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!IPAddress.TryParse(part, out var ip))
                            throw new SettingsException("TrustedProxies must be IP addresses separated by commas, not \"" + part + "\"");
                        s.TrustedProxies.Add(ip);
                    }
                }
            })
            .ValidateOnStart();
    }

    /// <summary>Binds and validates the settings of a configuration, as a host does at its start.</summary>
    public static ServerSettings Read(IConfiguration config) =>
        Read(services => services.AddServerSettings(config), e => BindingFailure(config, e));

    /// <summary>
    /// Options of any kind (the server's, or an extension's own keys) bound and validated as a host does
    /// at its start: a failed check, or a value the binder could not convert that
    /// <paramref name="bindingFailure"/> names, is a <see cref="SettingsException"/>.
    /// </summary>
    public static T Read<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(Func<IServiceCollection, OptionsBuilder<T>> add, Func<InvalidOperationException, string?> bindingFailure)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(bindingFailure);
        var services = new ServiceCollection();
        add(services);
        using var provider = services.BuildServiceProvider();
        try
        {
            provider.GetRequiredService<IStartupValidator>().Validate();
            return provider.GetRequiredService<IOptions<T>>().Value;
        }
        catch (OptionsValidationException e)
        {
            throw new SettingsException(e.Failures.First());
        }
        catch (InvalidOperationException e) when (bindingFailure(e) is { } message)
        {
            throw new SettingsException(message);
        }
    }

    /// <summary>A value the binder could not convert, said as the validator would say it.</summary>
    private static string? BindingFailure(IConfiguration config, InvalidOperationException e)
    {
        foreach (var (key, _, min, max) in Numbers)
        {
            if (e.Message.Contains("'" + key + "'", StringComparison.Ordinal))
                return OutOfRange(key, min, max, config[key]);
        }
        if (e.Message.Contains("'LogRequests'", StringComparison.Ordinal))
            return "LogRequests must be true or false, not \"" + config["LogRequests"] + "\"";
        return null;
    }

    internal static string OutOfRange(string key, int min, int max, string? text) =>
        key + " must be a whole number from " + min.ToString(CultureInfo.InvariantCulture) +
        " to " + max.ToString(CultureInfo.InvariantCulture) + ", not \"" + text + "\"";

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}

/// <summary>
/// What a server cannot run with, said without a secret's value. The host runs it too, so settings a
/// program fills in by hand are held to the same rules.
/// </summary>
public sealed class ServerSettingsValidator : IValidateOptions<ServerSettings>
{
    public ValidateOptionsResult Validate(string? name, ServerSettings options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        foreach (var (key, read, min, max) in ServerSettingsOptions.Numbers)
        {
            var value = read(options);
            if (value < min || value > max)
                failures.Add(ServerSettingsOptions.OutOfRange(key, min, max, value.ToString(CultureInfo.InvariantCulture)));
        }
        if (options.LogFormat != "text" && options.LogFormat != "json")
            failures.Add("LogFormat must be text or json, not \"" + options.LogFormat + "\"");
        if (!IPAddress.TryParse(options.Host, out _))
            failures.Add("Host must be an IP address such as 127.0.0.1 or 0.0.0.0, not \"" + options.Host + "\"");
        if (options.Salt != null && !ServerSalt.IsValid(options.Salt))
            failures.Add("Salt must be 9 printable ASCII characters");
        if (options.StorePublicKey != null)
        {
            try
            {
                PurchaseTokens.LoadPublicKey(options.StorePublicKey).Dispose();
            }
            catch (SettingsException e)
            {
                failures.Add(e.Message);
            }
        }
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>Throws the first failure as a <see cref="SettingsException"/>.</summary>
    public static void ThrowIfInvalid(ServerSettings settings)
    {
        var result = new ServerSettingsValidator().Validate(null, settings);
        if (result.Failed) throw new SettingsException(result.Failures!.First());
    }
}
