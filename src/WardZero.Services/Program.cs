using WardZero.Services;

// The save service: `dotnet run --project src/WardZero.Services` serves plain HTTP on loopback
// (http://127.0.0.1:5180) with a SQLite file; see appsettings.json for PostgreSQL and HTTPS.
var app = SaveService.Build(args);
await app.RunAsync();
