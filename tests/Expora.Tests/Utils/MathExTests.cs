/*
 * Pins down the small extension helpers: rounding to a step, clamping, touch lookup and folder
 * creation. Rounding divides by the step, rounds the quotient and multiplies back, and the vector
 * forms do so per component. The touch test needs a running engine, since touches are looked up in
 * its current frame, and the folder test works in a temporary folder.
 */
using System.Numerics;
using BrixUtils;
using Expora.Platform;

namespace Expora.Tests.Utils;

public sealed class MathExTests
{
    /// <summary>
    /// Halves go to the even multiple: 2.5 gives 2 but 3.5 gives 4. With step 5, 7 / 5 = 1.4 rounds
    /// to 1 and gives 5, and -7.4 / 5 = -1.48 gives -5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 2f)]
    [InlineData(3.5f, 1f, 4f)]
    [InlineData(-2.5f, 1f, -2f)]
    [InlineData(-3.5f, 1f, -4f)]
    [InlineData(2.6f, 1f, 3f)]
    [InlineData(7f, 5f, 5f)]
    [InlineData(-7.4f, 5f, -5f)]
    public void Round_goes_to_the_nearest_step_and_halves_to_even(float f, float step, float expected)
    {
        Assert.Equal(expected, f.Round(step));
        Assert.Equal(expected, f.RoundOff(step));
    }

    [Fact]
    public void Floor_ceil_and_vectors_work_per_step()
    {
        // Compared to five decimals because 314 times 0.01f is not exactly 3.14 in floating point.
        Assert.Equal(3.14f, 3.14159f.Round(0.01f), 5);
        // 7.9 / 2 = 3.95, floored to 3, times 2 is 6.
        Assert.Equal(6f, 7.9f.Floor(2f));
        Assert.Equal(6f, 7.9f.FloorOff(2f));
        Assert.Equal(0.25f, 0.1f.Ceil(0.25f));
        Assert.Equal(0.25f, 0.1f.CeilOff(0.25f));
        Assert.Equal(-2f, (-1.5f).Floor(1f));
        Assert.Equal(new Vector3(2, 4, -2), new Vector3(2.5f, 3.5f, -2.5f).Round(1));
        // Floor goes towards negative infinity, not towards zero: -0.1 / 2 floors to -1 and gives
        // -2.
        Assert.Equal(new Vector3(0, 2, -2), new Vector3(1.9f, 2.1f, -0.1f).Floor(2));
        Assert.Equal(new Vector3(2, 4, 0), new Vector3(1.9f, 2.1f, -0.1f).Ceil(2));
        Assert.True(float.IsNaN(1f.Round(0f))); // inf × 0
        Assert.Equal(8f, 7f.Floor(-2f)); // floor(-3.5) × -2
    }

    [Fact]
    public void Clamps_let_min_win_when_below_and_max_otherwise()
    {
        Assert.Equal(new Vector2(0, 5), new Vector2(-1, 9).Clamp(new Vector2(0, 0), new Vector2(5, 5)));
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(1, 2, 3).Clamp(Vector3.Zero, new Vector3(9)));
        // min > max: below min gives min, anything else gives max
        Assert.Equal(new Vector3(5, 1, 1), new Vector3(4, 6, 5).Clamp(new Vector3(5), new Vector3(1)));
        Assert.Equal(new Vector3(1, 9, 9), new Vector3(5, 9, 9).ClampX(0, 1));
        // With min 5 and max 1, 4 is below min and becomes 5, while 6 and 5 are not below it and
        // become 1.
        Assert.Equal(new Vector3(5, 1, 1), new Vector3(4, 6, 5).ClampXYZ(5, 1));
        Assert.Equal(new Vector3(1, 1, 9), new Vector3(5, 9, 9).ClampXY(0, 1));
        // The two-axis and one-axis forms leave the remaining components untouched even when they
        // lie outside the range, like the 9 in Y here.
        Assert.Equal(new Vector3(1, 9, 1), new Vector3(5, 9, 9).ClampXZ(0, 1));
        Assert.Equal(new Vector3(5, 1, 1), new Vector3(5, 9, 9).ClampYZ(0, 1));
        Assert.Equal(new Vector3(5, -1, 9), new Vector3(5, -3, 9).ClampY(-1, 1));
        Assert.Equal(new Vector3(5, 9, 0), new Vector3(5, 9, -4).ClampZ(0, 1));
        Assert.Equal(new Vector2(1, 2), new Vector2(-1, 2).Abs());
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(-1, 2, -3).Abs());
    }

    [Fact]
    public void GetTouchById_finds_the_finger_of_this_frame()
    {
        using var engine = new Engine();
        engine.Step(0.02f);
        Assert.Null(InputEx.GetTouchById(0));

        // Reported touches become visible with the next Step, so the lookup comes after it.
        engine.Input.ReportTouch(new Touch(3, new Vector2(1, 1), TouchPhase.Began));
        engine.Input.ReportTouch(new Touch(7, new Vector2(2, 2), TouchPhase.Began));
        engine.Step(0.02f);
        Assert.Equal(new Vector2(2, 2), InputEx.GetTouchById(7)!.Value.Position);
        // An unknown finger id gives null, not an exception.
        Assert.Null(InputEx.GetTouchById(5));
    }

    [Fact]
    public void CreateDirectoryIfNotExists_takes_the_last_element_for_a_file_name()
    {
        using var root = new TempFolder("fileex");
        // Only a/b is created, since c is taken for the file; a trailing separator, as in the next
        // case, makes the whole path a folder.
        root.File("a", "b", "c").CreateDirectoryIfNotExists();
        Assert.True(Directory.Exists(root.File("a", "b")));
        Assert.False(Directory.Exists(root.File("a", "b", "c")));

        (root.File("x", "y") + Path.DirectorySeparatorChar).CreateDirectoryIfNotExists();
        Assert.True(Directory.Exists(root.File("x", "y")));

        "plainfile".CreateDirectoryIfNotExists();
        ((string?)null).CreateDirectoryIfNotExists();
        // A bare name has no folder part to create, and the null call must simply return.
        Assert.False(Directory.Exists("plainfile"));
    }
}
