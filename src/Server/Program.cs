using Countersteer.Server;

var app = ServerApp.Create(args);
app.Run();

/// <summary>Entry point type, public so in-process tests can host the same application.</summary>
public partial class Program;
