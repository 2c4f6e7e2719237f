/*
 * Loads a scene from a temporary folder and follows the image's full path as its picture changes:
 * relative names resolve against the scene's folder, a rooted one stays as it is, and an empty one
 * gives an empty path.
 */
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class ImageTests
{
    [Fact]
    public void Picture_path_follows_the_scene_folder_and_each_change_of_the_picture()
    {
        using var dir = new TempFolder("image");
        using var engine = new Engine();
        var scene = dir.File("S.scene.json");
        File.WriteAllText(scene, """{ "objects": [ { "name": "Logo", "rect": {}, "components": [ { "type": "Image", "fields": { "picture": "images/a.png" } } ] } ] }""");
        // Registered before the load, so that "Image" in the scene text can be matched to its
        // class.
        engine.Services.Get<ComponentTypes>().Register(typeof(Image).Assembly);
        engine.Scenes.LoadFile(scene);
        var image = engine.Scenes.AllComponentsOfType<Image>().Single();

        var a = dir.File("images", "a.png");
        Assert.Equal(a, image.PicturePath);
        // Read again (the renderer does every frame): the same string, not a new one.
        Assert.Same(image.PicturePath, image.PicturePath);

        image.Picture = "b.png";
        Assert.Equal(dir.File("b.png"), image.PicturePath);
        image.Picture = "/elsewhere/c.png";
        Assert.Equal("/elsewhere/c.png", image.PicturePath);
        image.Picture = "";
        Assert.Equal("", image.PicturePath);
        image.Picture = "images/a.png";
        Assert.Equal(a, image.PicturePath);
    }
}
