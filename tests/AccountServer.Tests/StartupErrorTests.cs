/*
 * Starts the server as a separate process on an HTTPS address it cannot bind, and checks that it
 * ends with exit code 2 and a single error line.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class StartupErrorTests
{
    [Fact]
    public async Task A_listen_address_the_socket_layer_refuses_ends_the_start_in_one_line()
    {
        var root = Directory.CreateTempSubdirectory("cuentas-arranque-").FullName;
        try
        {
            // HTTPS on an address of a documentation network, which no machine has: the bind fails.
            var pfx = Path.Combine(root, "prueba.pfx");
            // A loadable certificate is needed so that the start gets as far as the bind; without
            // one it could fail earlier, for another reason.
            using (var rsa = RSA.Create(2048))
            {
                var request = new CertificateRequest("CN=prueba", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
                using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
                await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "prueba"));
            }

            var (exitCode, output, errors) = await ServerProcess.RunToExitAsync(root,
            [
                "--Kestrel:Endpoints:Https:Url=https://192.0.2.1:8443",
                "--Kestrel:Endpoints:Https:Certificate:Path=" + pfx,
                "--Kestrel:Endpoints:Https:Certificate:Password=prueba",
                "--AccountServer:PublicBaseUrl=https://cuentas.example.com",
                "--AccountServer:DataFolder=" + Path.Combine(root, "datos"),
            ]);

            Assert.Equal(2, exitCode);
            Assert.Equal("", errors);
            // Information lines may come before the failure, but only one other line is allowed,
            // so a stack trace spread over further lines would fail here.
            var problem = Assert.Single(output, l => !l.Contains("[info]", StringComparison.Ordinal));
            // Only the end is compared, which leaves open what stands before the level; the words
            // in parentheses are the system's own, as Linux gives them.
            Assert.EndsWith("[error] El servidor no pudo iniciar: no se puede escuchar en https://192.0.2.1:8443 (Cannot assign requested address)", problem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
