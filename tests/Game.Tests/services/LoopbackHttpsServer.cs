/*
 * Serves HTTPS on a loopback port so that tests can drive a real client stack against it. The
 * constructor starts the listener and an accept loop; each accepted connection gets its own task,
 * which does the TLS handshake, reads one request, records it, asks Respond for the answer and
 * closes. The recorded requests are shared between those tasks and the test thread, so access goes
 * through a lock on the list itself. Clients connect with the handler from TrustingHandler, which
 * accepts certificates by thumbprint.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

/// <summary>
/// A tiny HTTPS server on 127.0.0.1 with a self-signed certificate made on the spot: it records each request's
/// path and headers and answers with what <see cref="Respond"/> says (one request per connection).
/// </summary>
public sealed class LoopbackHttpsServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only once the listener has
    /// started, which the constructor does.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate = MakeCertificate();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <summary>
    /// Connection tasks add to this list while a test may be reading it; take Snapshot for a copy
    /// made under the lock.
    /// </summary>
    public readonly List<(string Path, Dictionary<string, string> Headers)> Requests = new();

    /// <summary>Status and extra header lines for a request path; 200 without headers by default.</summary>
    public Func<string, (int Status, string Headers)> Respond = _ => (200, "");

    public LoopbackHttpsServer()
    {
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Origin => "https://127.0.0.1:" + Port;

    /// <summary>A client stack that trusts this server's certificate and nothing else; redirects on, as by default.</summary>
    public SocketsHttpHandler TrustingHandler(params LoopbackHttpsServer[] others)
    {
        // The callback below captures this list. Adding the other servers' thumbprints lets a
        // request that is redirected from this server to one of them pass the handshake as well.
        var trusted = new List<string> { certificate.Thumbprint };
        foreach (var o in others)
            trusted.Add(o.certificate.Thumbprint);
        // The callback ignores the chain and the policy errors, which a self-signed certificate
        // would otherwise fail on, and decides by thumbprint alone.
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert is X509Certificate2 c && trusted.Contains(c.Thumbprint),
            },
        };
    }

    public (string Path, Dictionary<string, string> Headers)[] Snapshot()
    {
        lock (Requests)
            return Requests.ToArray();
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener ends this wait with an exception,
                // which is the normal way out of the loop.
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a client that stalls in its handshake does not keep the next one
            // from being accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(certificate);
                var (path, headers) = await ReadRequest(tls);
                // Recorded before the reply is written, so a client that has its response can
                // count on finding the request in the list.
                lock (Requests)
                    Requests.Add((path, headers));
                var (status, extra) = Respond(path);
                // The extra text sits directly before the blank line that ends the head, so each
                // header line in it must bring its own line break, as in "Location: /b\r\n".
                var reply = $"HTTP/1.1 {status} X\r\nContent-Length: 0\r\nConnection: close\r\n{extra}\r\n";
                await tls.WriteAsync(Encoding.ASCII.GetBytes(reply));
                await tls.FlushAsync();
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
            {
                // A client that gave up (or refused the certificate) ends its connection.
            }
        }
    }

    private static async Task<(string Path, Dictionary<string, string> Headers)> ReadRequest(Stream s)
    {
        var head = new StringBuilder();
        // One byte at a time, so that reading stops exactly at the blank line and leaves the body
        // in the stream.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0)
                throw new IOException("connection closed in the request head");
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        // The body is read off the connection and dropped; only path and headers are recorded.
        if (headers.TryGetValue("Content-Length", out var length))
        {
            var body = new byte[int.Parse(length, CultureInfo.InvariantCulture)];
            await s.ReadExactlyAsync(body);
        }
        // The middle part of the request line: "GET /a?x=1 HTTP/1.1" gives "/a?x=1", query
        // included.
        return (lines[0].Split(' ')[1], headers);
    }

    public void Dispose()
    {
        // The accept loop is stopped and waited for, at most five seconds, before the certificate
        // and the token source it uses are disposed.
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        certificate.Dispose();
        stop.Dispose();
    }
}
