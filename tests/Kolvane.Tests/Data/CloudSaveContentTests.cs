using Kolvane.Game.Data;
using Kolvane.Game.Platform;

namespace Kolvane.Tests.Data;

public class CloudSaveContentTests
{
    [Theory]
    // A stored progress list that closes its string and gives a member again: the content written
    // from it holds that member twice.
    [InlineData("1,1,\",\"bgm\":\"1", "bgm")]
    [InlineData("1,\",\"classicBestScore\":\"99999", "classicBestScore")]
    [InlineData("1,\",\"clearLevel\":\"2,2,", "clearLevel")]
    public void A_content_text_with_a_member_given_twice_is_refused_whole(string storedList, string twice)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(CloudSave.ProgressKey, "1,1,");
        var clean = CloudSave.ContentText(prefs);
        Assert.NotNull(CloudSave.Parse(clean, out _));

        prefs.SetString(CloudSave.ProgressKey, storedList);
        var tampered = CloudSave.ContentText(prefs);
        Assert.Null(CloudSave.Parse(tampered, out var problem));
        Assert.Contains($"\"{twice}\"", problem);
        Assert.Contains("twice", problem);
    }
}
