using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Desktop;

/// <summary>
/// The listening socket of the demo server the app serves itself. A page's saved data (and an
/// offline copy of a game) belongs to its address, port and all, so the server keeps the port it
/// had the last time this data folder was used; only when that port is taken does it get another.
/// </summary>
public static class DemoServerSocket
{
    public const string FileName = "demo-server-port";

    public static Socket Bind(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, FileName);
        int kept = Kept(path);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (kept > 0)
        {
            try { socket.Bind(new IPEndPoint(IPAddress.Loopback, kept)); }
            catch (SocketException e)
            {
                log.Info($"The demo server's port {kept} is taken ({e.SocketErrorCode}); it gets another, and games saved at the old address do not see their saves this run");
                socket.Dispose();
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                kept = 0;
            }
        }
        if (kept == 0) socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(512);
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        if (port != kept)
        {
            try { AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(port.ToString(CultureInfo.InvariantCulture) + "\n")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"The demo server's port could not be kept in {path} ({e.Message}); the next start may serve games at another address");
            }
        }
        return socket;
    }

    private static int Kept(string path)
    {
        try
        {
            if (!File.Exists(path)) return 0;
            var text = File.ReadAllText(path).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1024 and <= 65535) return p;
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }
}
