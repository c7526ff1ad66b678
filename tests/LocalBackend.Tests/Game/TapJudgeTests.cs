using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>
/// The server's tap judge against outlines whose answers are worked out by hand here: points inside
/// and outside, a notch of the box that the outline leaves out, the box edges of a wide flat region,
/// a region without an outline, and two regions that overlap.
/// </summary>
public class TapJudgeTests
{
    private static PictureRegion Region(float x, float y, float w, float h, params (float X, float Y)[] path) =>
        new(x, y, w, h, path.Select(p => new PicturePoint(p.X, p.Y)).ToList());

    // 0: an L in the box 100..140 x 100..140; its notch is the box's upper right quarter (120..140 x 120..140).
    // 1: a wide flat strip, box 200..400 x 50..54, outlined as a diamond whose widest row is y = 52.
    // 2: no outline: the client's polygon has no edge, so no tap is inside it, not even within its box.
    // 3: a square 110..130 x 110..130 under region 0: where both hold the tap, the first listed wins.
    private static readonly IReadOnlyList<PictureRegion> Regions =
    [
        Region(100, 100, 40, 40, (100, 100), (140, 100), (140, 120), (120, 120), (120, 140), (100, 140)),
        Region(200, 50, 200, 4, (200, 52), (300, 50), (400, 52), (300, 54)),
        Region(300, 300, 20, 20),
        Region(110, 110, 20, 20, (110, 110), (130, 110), (130, 130), (110, 130)),
    ];

    public static TheoryData<float, float, int, string> Taps => new()
    {
        { 105, 105, 0, "inside the L" },
        { 135, 110, 0, "the L's lower arm" },
        { 110, 135, 0, "the L's upper arm" },
        { 135, 135, -1, "the L's notch: inside the box, outside the outline" },
        { 125, 125, 3, "the notch's corner where only the square under the L holds it" },
        { 115, 115, 0, "both the L and the square: the first listed" },
        { 99, 120, -1, "left of the L's box" },
        { 300, 52, 1, "the strip's middle" },
        { 210, 52, 1, "near the strip's left point, on its widest row" },
        { 210, 50, -1, "the strip box's lower edge far from the diamond's tip" },
        { 400, 54, -1, "the strip box's corner, outside the diamond" },
        { 300, 49, -1, "just below the strip's box" },
        { 310, 310, -1, "the middle of a box without an outline" },
        { 300, 300, -1, "its corner" },
        { 0, 0, -1, "far from every region" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_lands_in_the_difference_worked_out_by_hand(float x, float y, int expected, string where) =>
        Assert.True(expected == TapJudge.Find(Regions, x, y), $"{where}: expected {expected}, judged {TapJudge.Find(Regions, x, y)}");
}
