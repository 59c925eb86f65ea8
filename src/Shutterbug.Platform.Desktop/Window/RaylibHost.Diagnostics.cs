using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Start-up diagnostics of the window: the X server asked before GLFW is, and GLFW's failures read from
/// Raylib's log, so a missing display or driver ends in a clear message rather than a crash.
/// </summary>
public sealed partial class RaylibHost
{
    /// <summary>
    /// Watches Raylib's log while the window opens. Raylib goes on after GLFW fails to start and then
    /// dereferences the missing window, so such a failure ends the process from the log line itself.
    /// </summary>
    private static unsafe class StartupWatch
    {
        private static Func<HostOpenError, int>? _onUnrecoverable;

        public static void Begin(Func<HostOpenError, int>? onUnrecoverable)
        {
            _onUnrecoverable = onUnrecoverable;
            Raylib.SetTraceLogCallback(&OnLog);
        }

        public static void End()
        {
            Raylib.SetTraceLogCallback(null);
            _onUnrecoverable = null;
        }

        private const string GlfwError = "GLFW: Error: ";
        // GLFW's error codes that end the window's creation (glfw3.h).
        private const int NotInitialized = 0x10001, ApiUnavailable = 0x10006, VersionUnavailable = 0x10007,
            PlatformError = 0x10008, FormatUnavailable = 0x10009, PlatformUnavailable = 0x1000E;

        /// <summary>What a log line written while the window opens means for it: None unless it is fatal.</summary>
        internal static HostOpenError Classify(string line)
        {
            if (line.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal)) return HostOpenError.NoDisplay;
            if (line.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal)) return HostOpenError.NoOpenGl33;
            if (!line.StartsWith(GlfwError, StringComparison.Ordinal)) return HostOpenError.None;
            var rest = line.AsSpan(GlfwError.Length);
            var space = rest.IndexOf(' ');
            if (space < 0 || !int.TryParse(rest[..space], out var code)) return HostOpenError.None;
            return code switch
            {
                NotInitialized or PlatformUnavailable => HostOpenError.NoDisplay,
                ApiUnavailable or VersionUnavailable or FormatUnavailable => HostOpenError.NoOpenGl33,
                PlatformError when rest.Contains("open display", StringComparison.Ordinal) => HostOpenError.NoDisplay,
                _ => HostOpenError.None,
            };
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnLog(int level, sbyte* format, sbyte* args)
        {
            var line = Format(format, args);
            // Raylib's own wording and stream, as without this watch.
            Console.Out.WriteLine($"{LevelName(level)}: {line}");
            var error = Classify(line);
            if (error == HostOpenError.None) return;
            var code = _onUnrecoverable?.Invoke(error) ?? 1;
            Console.Out.Flush();
            Console.Error.Flush();
            Environment.Exit(code);
        }

        private static string LevelName(int level) => (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE", TraceLogLevel.Debug => "DEBUG", TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING", TraceLogLevel.Error => "ERROR", TraceLogLevel.Fatal => "FATAL", _ => "LOG",
        };

        private static string Format(sbyte* format, sbyte* args)
        {
            if (!OperatingSystem.IsLinux()) return new string(format);
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = VsnPrintf(buffer, size, format, args);
            return n < 0 ? new string(format) : new string((sbyte*)buffer, 0, Math.Min(n, size - 1));
        }

        [DllImport("libc", EntryPoint = "vsnprintf")]
        private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
    }

    /// <summary>The X server named by DISPLAY, asked the way GLFW will ask it (through Xlib).</summary>
    private static class X11
    {
        public sealed class Connection : IDisposable
        {
            private nint _display;

            private Connection(nint display) => _display = display;

            /// <summary>
            /// Connects to DISPLAY. <paramref name="reachable"/> is false only when the server refused or is
            /// not there; without DISPLAY (Wayland) or without Xlib on the machine, GLFW is left to decide.
            /// </summary>
            public static Connection? Open(out bool reachable)
            {
                reachable = true;
                if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
                nint display;
                try { display = XOpenDisplay(null); }
                catch (DllNotFoundException) { return null; }
                catch (EntryPointNotFoundException) { return null; }
                reachable = display != 0;
                return reachable ? new Connection(display) : null;
            }

            public void Dispose()
            {
                if (_display == 0) return;
                XCloseDisplay(_display);
                _display = 0;
            }
        }

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);
    }
}
