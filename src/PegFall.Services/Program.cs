// Local stand-ins of the remote services; run alone with `dotnet run --project src/PegFall.Services`.
var app = WebApplication.CreateBuilder(args).Build();
app.Run();
