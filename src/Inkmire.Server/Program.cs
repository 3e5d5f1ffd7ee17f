using Inkmire.Server;

// Settings come from appsettings.json, ASPNETCORE_ variables and the command line, for example
// --urls https://0.0.0.0:443 --Server:HttpImages=false --Kestrel:Certificates:Default:Path=cert.pem
// --Server:DataPath=/var/lib/inkmire --Server:DevicePath=/var/lib/inkmire/devices.db
WebApplication app;
try { app = ServerApp.Build(args); }
catch (DeviceDatabaseException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
app.Run();
return Environment.ExitCode;
