/*
 * Calls the certificate check directly with a throwaway self-signed certificate, so no connection
 * is needed and only the reported policy errors differ between cases.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Game.catalogue;

namespace Game.Tests.catalogue;

public sealed class WebRequestCertificateTests
{
    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void A_certificate_is_accepted_exactly_when_the_platforms_validation_accepted_it(SslPolicyErrors errors, bool accepted)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var certificate = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256).CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1));
        Assert.Equal(accepted, WebRequestCertificate.Instance.Callback(this, certificate, null, errors));
        // A missing certificate is refused even when no policy error is reported, so the error
        // flags alone do not decide.
        Assert.False(WebRequestCertificate.Instance.ValidateCertificate(this, null, null, SslPolicyErrors.None));
    }
}
