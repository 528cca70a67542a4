/*
 * Checks ContentSidecar.TryRead and WarmUp by the exact refusal text TryRead gives, since that
 * text tells which check stopped a list: one test uses a fresh key pair, the other an empty key.
 */
using System.Security.Cryptography;

namespace Engine.Tests.Content;

/// <summary>The signature check's warm-up: its made-up list gets as far as the signature (so the
/// cryptography really starts) and is refused there, and real checks afterwards still hold.</summary>
public sealed class ContentSidecarWarmUpTests
{
    [Fact]
    public async Task The_made_up_list_reaches_the_signature_check_and_fails_it_and_a_real_list_is_still_taken()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportSubjectPublicKeyInfoPem();

        // Getting this error, and not one about the list's form, shows the warm-up list passes the
        // checks that come before the signature.
        Assert.False(ContentSidecar.TryRead(ContentSidecar.WarmUpList, pem, out var list, out string? error));
        Assert.Null(list);
        Assert.Equal("its signature does not match the content key", error);

        await ContentSidecar.WarmUp(pem);

        byte[] body = System.Text.Encoding.UTF8.GetBytes($"{ContentSidecar.Magic}\nversion 1.0.0\n");
        // Signs the body up to and including its last newline, as raw r and s joined (64 bytes for
        // P-256), not DER.
        byte[] signature = key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        byte[] signed = [.. body, .. System.Text.Encoding.UTF8.GetBytes($"signature {Convert.ToBase64String(signature)}\n")];
        // The result is ignored because this bare list may be refused for another reason; only a
        // signature mismatch would fail the test.
        ContentSidecar.TryRead(signed, pem, out _, out string? realError);
        Assert.NotEqual("its signature does not match the content key", realError);
    }

    [Fact]
    public async Task A_build_without_a_content_key_warms_up_without_failing()
    {
        Log.SetConsole(false);
        await ContentSidecar.WarmUp("");
        Assert.False(ContentSidecar.TryRead(ContentSidecar.WarmUpList, "", out _, out string? error));
        Assert.Equal("no content key is set in this build to check it with", error);
    }
}
