using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Game.catalogue;

/// <summary>
/// The certificate check a picture request may carry: a server certificate is accepted exactly when
/// the platform's ordinary validation accepted it (trusted chain, matching name, in date).
/// </summary>
public sealed class WebRequestCertificate
{
    public static WebRequestCertificate Instance { get; } = new();

    /// <summary>For use as an <see cref="RemoteCertificateValidationCallback"/> or an HTTP handler's check.</summary>
    public bool ValidateCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        certificate is not null && errors == SslPolicyErrors.None;

    public RemoteCertificateValidationCallback Callback => ValidateCertificate;
}
