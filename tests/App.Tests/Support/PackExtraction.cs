namespace Lantern.App.Tests.Support;

/// <summary>A pack unpacked as the app unpacks it, on the calling thread: its files written and recorded in the database.</summary>
internal static class PackExtraction
{
    /// <summary>Unpacks <paramref name="zip"/> into <paramref name="folder"/> as pack <paramref name="pack"/> of volume <paramref name="term"/>; it must succeed.</summary>
    public static void Extract(string zip, string folder, string pack, int term)
    {
        UnZipFloClass.m_strTargetFile = zip;
        UnZipFloClass.m_fileDir = folder;
        UnZipFloClass.m_strFileName = pack;
        UnZipFloClass.m_nTermIdx = term;
        UnZipFloClass.bRun = true;
        UnZipFloClass.UnZip1();
        Assert.Equal("", UnZipFloClass.m_strException);
    }
}
