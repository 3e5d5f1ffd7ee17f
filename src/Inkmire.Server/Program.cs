using Inkmire.Server;

// Settings come from appsettings.json, ASPNETCORE_ variables and the command line, for example
// --urls https://0.0.0.0:443 --Server:HttpImages=false --Kestrel:Certificates:Default:Path=cert.pem
// --Server:DataPath=/var/lib/inkmire --Server:DevicePath=/var/lib/inkmire/devices.db, or as a node of a cluster
// --Server:Cluster=postgres://inkmire@db:5432/inkmire --Server:SiloAddress=10.0.0.5 --Server:SiloPort=11111
WebApplication app;
try { app = ServerApp.Build(args); }
catch (DeviceDatabaseException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
catch (SiloPortException e)
{
    Console.Error.WriteLine(e.Message);
    return 4;
}
app.Run();
return Environment.ExitCode;
