/*
 * Writes a preferences file with Persian text and reads it back with the framework's own XML
 * reader, so a mismatch between the declared and the actual encoding would show as a parse error
 * or garbled text.
 */
using System.Xml;
using LastBase.Platform.Storage;

namespace LastBase.Platform.Tests.Core;

public class PreferencesFileTests
{
    [Fact]
    public void TheFileDeclaresTheEncodingItIsWrittenIn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lastbase-prefs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "prefs.xml");
            // The value lies outside ASCII, because plain ASCII bytes would read the same under
            // many encodings and prove nothing.
            using (var p = new FilePreferences(path)) { p.SetString("name", "سلام"); p.Save(); }
            // An ordinary XML reader takes the file from its bytes, trusting the declaration.
            var doc = new XmlDocument();
            doc.Load(path);
            Assert.Equal("سلام", ((XmlElement)doc.DocumentElement!.FirstChild!).GetAttribute("value"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
