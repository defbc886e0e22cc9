using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace MergeKeep.Server;

/// <summary>
/// A part of the server that a host program plugs in (the server program's operator console and
/// metrics), so the library, and any program that hosts it in-process, stays free of its packages.
/// </summary>
public interface IServerExtension
{
    /// <summary>Adds its services before the host is built.</summary>
    void ConfigureServices(IServiceCollection services, ServerSettings settings);

    /// <summary>Adds its middleware and endpoints, after the request log and before the game's endpoints.</summary>
    void Map(WebApplication app, ServerSettings settings);
}
