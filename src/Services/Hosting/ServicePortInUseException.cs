using System.Net.Sockets;

namespace Services.Hosting;

/// <summary>The port the services were to listen on is held by another program; the message says what to do.</summary>
public sealed class ServicePortInUseException : Exception
{
    public ServicePortInUseException(int port, Exception inner)
        : base($"Port {port} on 127.0.0.1 is already in use, so the local services cannot start; stop whatever holds it or choose another port (0 picks a free one).", inner)
    {
        Port = port;
    }

    public int Port { get; }

    /// <summary>True when the exception (or one inside it) says the address is taken.</summary>
    public static bool IsAddressInUse(Exception ex)
    {
        for (var e = (Exception?)ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                || (e is IOException && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }

        return false;
    }
}
