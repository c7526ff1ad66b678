using System.Globalization;
using Backend.Client;
using Game.Api;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Pictures;

// Which picture id follows: counting up to the published picture count with a wrap, hard pictures
// interleaved when that mode is on, and fake ids scrambled back into the real range.
public sealed partial class ImagesDataLoader
{
    /// <summary>Bound on the search for a normal id past the hard list, so a list holding every id cannot loop forever.</summary>
    private const int MaxNormalIdSearch = 100_000;

    private readonly int[] _fakeImageIds = new int[6];
    private readonly bool[] _isFakeImageIds = new bool[6];

    /// <summary>The fake-mode counter of a difference count 5 to 10.</summary>
    internal int GetFakeCounter(int diffCount) => _fakeImageIds[diffCount - 5];

    internal void SetFakeCounter(int diffCount, int value, bool flag = false)
    {
        _fakeImageIds[diffCount - 5] = value;
        _isFakeImageIds[diffCount - 5] = flag;
    }

    internal bool GetFakeFlag(int diffCount) => _isFakeImageIds[diffCount - 5];

    public void UpdateFakeImageIDs()
    {
        for (var d = 5; d <= 10; d++) _fakeImageIds[d - 5] = _userDataService.GetFakeImageID(d);
    }

    /// <summary>The picture count the backend publishes for a difference count ("game.numImages{d}", the last entry counts).</summary>
    internal int PictureCount(int diffCount)
    {
        var name = string.Format(CultureInfo.InvariantCulture, "game.numImages{0}", diffCount);
        var vars = _userDataService.GameVars;
        if (vars is null) return 0;
        for (var i = vars.Count - 1; i >= 0; i--)
            if (vars[i]?.key == name) return ToInt(vars[i].val);
        return 0;
    }

    /// <summary>The hard list of a difference count ("gameHardImages{d}", the first entry counts), or null.</summary>
    internal List<int>? HardList(int diffCount)
    {
        var name = string.Format(CultureInfo.InvariantCulture, "gameHardImages{0}", diffCount);
        var entry = _userDataService.GameVars?.FirstOrDefault(v => v?.key == name);
        if (entry?.val is not System.Collections.IEnumerable list || entry.val is string) return null;
        var ids = new List<int>();
        foreach (var item in list) ids.Add(ToInt(item));
        return ids;
    }

    private static int ToInt(object? value) => value switch
    {
        null => 0,
        int i => i,
        long l => (int)l,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
        _ => TypeConverter.Convert<int>(value),
    };

    public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage)
    {
        var n = PictureCount(diffCount);
        if (_appConfig.GetAbFakeMode() == 1)
        {
            if (diffCount is >= 5 and <= 10)
            {
                var k = diffCount - 5;
                if (!_isFakeImageIds[k] && currentImageId < n && _fakeImageIds[k] < n)
                {
                    _fakeImageIds[k]++;
                }
                else
                {
                    if (_fakeImageIds[k] < currentImageId - 1) _fakeImageIds[k] = n + 1;
                    _isFakeImageIds[k] = true;
                    currentImageId = _fakeImageIds[k] + 1;
                    _fakeImageIds[k] = currentImageId;
                }
            }

            if (currentImageId >= n) return OnNextImageSelected(GenerateFakeImageID(currentImageId, n));
        }

        var hardList = _appConfig.GetAbHardImages() == 1 ? HardList(diffCount) : null;
        if (hardList is null)
        {
            // Plain choice; also the defined answer when hard pictures are on but no hard list is published.
            if (currentImageId < n) return OnNextImageSelected(currentImageId + 1);
            _analyticsService.TrackImageLooped(diffCount, currentImageId, "");
            return OnNextImageSelected(1);
        }

        var p = hardList.LastIndexOf(currentImageId);
        if (p < 0) p = 0;
        if (isHardImage)
        {
            if (p + 1 < hardList.Count)
            {
                _host.Preferences.SetString(PrefKeys.HARD_IMAGES_FINISHED, "0");
                return OnNextImageSelected(hardList[p + 1]);
            }

            var finished = _host.Preferences.GetString(PrefKeys.HARD_IMAGES_FINISHED);
            if (string.IsNullOrEmpty(finished) || finished == "0")
            {
                _host.Preferences.SetString(PrefKeys.HARD_IMAGES_FINISHED, "1");
                _analyticsService.TrackImageLooped(diffCount, currentImageId, "hardImageLooped");
            }

            return OnNextImageSelected(currentImageId);
        }

        var steps = 0;
        do
        {
            if (currentImageId < n)
            {
                currentImageId++;
            }
            else
            {
                _analyticsService.TrackImageLooped(diffCount, currentImageId, "softImageLooped");
                currentImageId = 1;
            }
        }
        while (hardList.Contains(currentImageId) && ++steps < Math.Max(n, 1) + 1 && steps < MaxNormalIdSearch);

        return OnNextImageSelected(currentImageId);
    }

    /// <summary>Maps a fake id back into the real range by the backend's scramble.</summary>
    public int GenerateFakeImageID(int fakeID, int imagesAmount)
    {
        var x = _appConfig.FakeModeXORValue ^ (fakeID - imagesAmount);
        var range = imagesAmount - _appConfig.FakeModeLevelMin + 1;
        // An empty range (minimum above the count) has no remainder: the minimum itself is the answer.
        if (range <= 0) return _appConfig.FakeModeLevelMin;
        return _appConfig.FakeModeLevelMin + x % range;
    }

    public static int OnNextImageSelected(int selectedImageId) => selectedImageId < 2 ? 1 : selectedImageId;
}
