using Vostrel.Server;

return ServerApp.Run(args);

/// <summary>The entry point, named so the test host can find it.</summary>
public partial class Program;
