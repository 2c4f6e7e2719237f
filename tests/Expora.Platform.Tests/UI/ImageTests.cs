/*
 * Loads a one-object scene from a temporary folder and checks how an Image turns its Picture value
 * into PicturePath.
 */
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class ImageTests
{
    [Fact]
    public void Picture_path_follows_the_scene_folder_and_each_change_of_the_picture()
    {
        var dir = Directory.CreateTempSubdirectory("image");
        using var engine = new Engine();
        try
        {
            var scene = Path.Combine(dir.FullName, "S.scene.json");
            File.WriteAllText(scene, """{ "objects": [ { "name": "Logo", "rect": {}, "components": [ { "type": "Image", "fields": { "picture": "images/a.png" } } ] } ] }""");
            // Registered before the load, because the scene file gives the component just by the
            // type name "Image".
            engine.Services.Get<ComponentTypes>().Register(typeof(Image).Assembly);
            engine.Scenes.LoadFile(scene);
            var image = engine.Scenes.AllComponentsOfType<Image>().Single();

            var a = Path.Combine(dir.FullName, "images", "a.png");
            Assert.Equal(a, image.PicturePath);
            // Read again (the renderer does every frame): the same string, not a new one.
            Assert.Same(image.PicturePath, image.PicturePath);

            // The new relative name is joined to the scene's folder, not to the images folder of
            // the picture before it. A rooted path stays as it is, and an empty name gives an
            // empty path.
            image.Picture = "b.png";
            Assert.Equal(Path.Combine(dir.FullName, "b.png"), image.PicturePath);
            image.Picture = "/elsewhere/c.png";
            Assert.Equal("/elsewhere/c.png", image.PicturePath);
            image.Picture = "";
            Assert.Equal("", image.PicturePath);
            image.Picture = "images/a.png";
            Assert.Equal(a, image.PicturePath);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
