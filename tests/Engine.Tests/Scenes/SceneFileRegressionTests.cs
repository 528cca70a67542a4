namespace Engine.Tests.Scenes;

/// <summary>Scene files found by fuzzing that once let a JSON exception out of building instead of
/// the scene file's own error naming the place.</summary>
[Collection("engine")]
public sealed class SceneFileRegressionTests
{
    [Theory]
    [InlineData("""{"name":"s","objects":[{"name":"a","transform":{"type":["Engine.Transform"]}}]}""", "objects[0] 'a'.transform.type")]
    [InlineData("""{"name":"s","objects":[{"name":"a","transform":[1]}]}""", "objects[0] 'a'.transform")]
    [InlineData("""{"name":"s","objects":[{"name":"a","components":[{"type":"Engine.UI.Image","color":{"ref":5}}]}]}""", "objects[0] 'a'.components[0].color.ref")]
    public void A_value_of_the_wrong_kind_is_refused_with_its_place(string json, string place)
    {
        using var host = Support.TestEngine.Create();
        var e = Assert.Throws<SceneFileException>(() => SceneFile.Parse(json, "fuzzed.scene.json").Instantiate());
        Assert.Equal(place, e.Place);
    }
}
