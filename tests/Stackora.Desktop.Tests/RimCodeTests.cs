using Stackora.Desktop;
using Stackora.Game.Presentation;

namespace Stackora.Desktop.Tests;

/// <summary>How a material's rim tone rides to the shader on a cube face's texture coordinate.</summary>
public class RimCodeTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(-1f, 127)]
    [InlineData(1f, 254)]
    [InlineData(-0.3f, 38)]
    [InlineData(0.3f, 165)]
    // The least tone is still a tone, and more than full is full.
    [InlineData(0.0001f, 128)]
    [InlineData(-0.0001f, 1)]
    [InlineData(-7f, 127)]
    public void A_tone_is_coded_in_whole_steps_towards_black_then_towards_white(float tone, int code) =>
        Assert.Equal(code, RaylibShader.RimCode(tone));

    [Fact]
    public void The_tones_the_game_chooses_come_through_unchanged_and_stay_clear_of_the_plain_surfaces_marker()
    {
        for (int k = -EdgeContrast.Steps; k <= EdgeContrast.Steps; k++)
        {
            float tone = k / (float)EdgeContrast.Steps;
            int code = RaylibShader.RimCode(tone);
            // Decoded as the shader does: codes past the steps are towards white.
            float back = code == 0 ? 0f : code > RaylibShader.ToneSteps ? (code - RaylibShader.ToneSteps) / (float)RaylibShader.ToneSteps
                : -code / (float)RaylibShader.ToneSteps;
            Assert.Equal(tone, back, 1e-6f);
            // The largest u a face can have, and the shader's test for a plain surface.
            float u = RaylibShader.RimMarker + 2f * code + 1f;
            Assert.True(u < RaylibShader.PlainMarker - RaylibShader.RimMarker / 2f);
            Assert.Equal(code, (int)MathF.Floor((u - RaylibShader.RimMarker) * 0.5f));
        }
    }
}
