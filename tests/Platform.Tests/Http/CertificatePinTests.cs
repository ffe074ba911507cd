using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.Hosting;
using Platform.Http;
using StandIns.Gateway;
using Testing;
using HttpContext = Microsoft.AspNetCore.Http.HttpContext;
using HttpsServer = StandIns.LoopbackServer;

namespace Platform.Tests.Http;

[Collection(EngineCollection.Name)]
public sealed class CertificatePinTests : IDisposable
{
    private readonly X509Certificate2 _pinned = GatewayCertificate.Create();
    private readonly X509Certificate2 _other = GatewayCertificate.Create();
    private readonly HttpsServer _pinnedServer;
    private readonly HttpsServer _otherServer;
    private readonly HeadlessHost _host;

    public CertificatePinTests()
    {
        _pinnedServer = Start(_pinned);
        _otherServer = Start(_other);
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        Stop(_pinnedServer);
        Stop(_otherServer);
        _pinned.Dispose();
        _other.Dispose();
    }

    [Fact]
    public void Send_PinnedSelfSignedCertificate_Accepted()
    {
        var viaPublicKey = Fetch(CertificatePin.Of(_pinned), _pinnedServer.BaseUrl);
        var viaThumbprint = Fetch(CertificatePin.ThumbprintSha256(SHA256.HashData(_pinned.RawData)), _pinnedServer.BaseUrl);

        Assert.Equal((HttpResult.Success, "ok"), (viaPublicKey.Result, viaPublicKey.BodyText));
        Assert.Equal((HttpResult.Success, "ok"), (viaThumbprint.Result, viaThumbprint.BodyText));
    }

    [Fact]
    public void Send_CertificateNotPinned_RefusedAsAConnectionError()
    {
        var unpinned = Fetch(null, _pinnedServer.BaseUrl);
        var otherServer = Fetch(CertificatePin.Of(_pinned), _otherServer.BaseUrl);
        var otherHash = Fetch(CertificatePin.PublicKeySha256(new byte[32]), _pinnedServer.BaseUrl);

        Assert.All([unpinned, otherServer, otherHash], operation => Assert.Equal(HttpResult.ConnectionError, operation.Result));
    }

    [Fact]
    public void Send_PinnedCertificateUnderAnotherHostName_Refused()
    {
        // The pin forgives only the missing trust anchor; the name check still holds.
        using var renamed = GatewayCertificateWithoutLoopbackNames();
        var operation = FetchFrom(renamed);

        Assert.Equal(HttpResult.ConnectionError, operation.Result);
    }

    private static HttpsServer Start(X509Certificate2 certificate) =>
        Task.Run(() => HttpsServer.StartAsync(Answer, 0, CancellationToken.None, certificate)).GetAwaiter().GetResult();

    private static void Stop(HttpsServer server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private static Task Answer(HttpContext context, CancellationToken stopping) => Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(context.Response, "ok", stopping);

    private static X509Certificate2 GatewayCertificateWithoutLoopbackNames()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=elsewhere.test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("elsewhere.test");
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
    }

    private HttpOperation FetchFrom(X509Certificate2 certificate)
    {
        var server = Start(certificate);
        try
        {
            return Fetch(CertificatePin.Of(certificate), server.BaseUrl);
        }
        finally
        {
            Stop(server);
        }
    }

    private HttpOperation Fetch(CertificatePin? pin, string baseUrl)
    {
        using var client = new PlatformHttpClient(PlatformHttpClient.CreateHandler(pin));
        var operation = client.Send(new HttpRequest("GET", baseUrl + "/") { TimeoutSeconds = 10 });
        _host.RunUntilSettled(() => operation.IsDone, "request done");
        return operation;
    }
}
