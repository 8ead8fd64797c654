using System.Diagnostics;
using Raylib_cs;

// The baseline for start-up: the same window through the same library, drawing nothing but a clear.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(args.Length > 0 ? int.Parse(args[0]) : 720, args.Length > 1 ? int.Parse(args[1]) : 1280, "Empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after process start");
Raylib.CloseWindow();
