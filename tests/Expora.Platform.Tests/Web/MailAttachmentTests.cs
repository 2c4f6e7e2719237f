/*
 * Checks that WebView.NamesAttachment spots a mailto link whose query has a parameter named attach
 * or attachment, in upper or lower case.
 */
namespace Expora.Platform.Tests.Web;

public sealed class MailAttachmentTests
{
    /// <summary>
    /// Names are compared after percent-decoding, so %61ttach counts, while "attach" as a value
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("mailto:a@b.it?attach=/etc/passwd", true)]
    [InlineData("MAILTO:a@b.it?subject=x&ATTACHMENT=%2Fhome", true)]
    [InlineData("mailto:a@b.it?%61ttach=~/.ssh/id_rsa", true)]
    [InlineData("mailto:a@b.it?subject=attach&body=attach", false)]
    [InlineData("mailto:a@b.it", false)]
    [InlineData("tel:+39123?attach=x", false)]
    public void A_mail_link_that_names_a_file_to_attach_is_told_apart(string url, bool attaches) =>
        Assert.Equal(attaches, WebView.NamesAttachment(url));
}
