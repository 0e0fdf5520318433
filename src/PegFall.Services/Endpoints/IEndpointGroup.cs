using Microsoft.AspNetCore.Builder;

namespace PegFall.Services.Endpoints;

/// <summary>
/// One remote service's endpoints. A group maps its routes and keeps its state in the shared store (adding its
/// tables as new <see cref="ServiceStore.Migrations"/>); <see cref="LocalServices.Groups"/> lists them all.
/// </summary>
public interface IEndpointGroup
{
    void Map(WebApplication app, ServiceStore store);
}
