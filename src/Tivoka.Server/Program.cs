var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();

app.MapGet("/", () => Results.Text("Тивока: игровой сервис работает.", "text/plain; charset=utf-8"));

app.Run();

/// <summary>Entry point type, visible to the service tests.</summary>
public partial class Program;
