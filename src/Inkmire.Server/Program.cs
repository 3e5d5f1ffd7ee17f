using Inkmire.Server;

// Settings come from appsettings.json, ASPNETCORE_ variables and the command line, for example
// --urls https://0.0.0.0:443 --Server:HttpImages=false --Kestrel:Certificates:Default:Path=cert.pem
var app = ServerApp.Build(args);
app.Run();
