using Kolvane.Game.Data;

namespace Kolvane.Tests.Data;

/// <summary>Cloud-save content texts the fuzz tool found: each once made the reader throw instead of refusing.</summary>
public class CloudContentFuzzCasesTests
{
    private const string Good = "{\"bgm\":\"0\",\"snd\":\"1\",\"controllType\":\"0\",\"hand\":\"1\",\"clearLevel\":\"1,1,0,\",\"arcadeBestScore\":\"12370\",\"classicBestScore\":\"88\",\"multiWin\":\"4\",\"multiLose\":\"3\",\"multiPoint\":\"23\"}";

    [Theory]
    [InlineData(0xD83F)] // a high surrogate with no low one after it
    [InlineData(0xDC00)] // a low surrogate alone
    public void A_lone_surrogate_in_the_stored_bytes_is_refused_whole(int surrogate)
    {
        Assert.NotNull(CloudSave.Parse(Good, out _));
        var bytes = CloudSave.ToBytes(Good.Replace("classic", "class" + (char)surrogate + "c"));
        Assert.Null(CloudSave.Parse(CloudSave.FromBytes(bytes), out var problem));
        Assert.StartsWith("not JSON", problem);
        Assert.Null(CloudSave.Parse(Good.Replace("1,1,0,", "1," + (char)surrogate), out _));
    }
}
