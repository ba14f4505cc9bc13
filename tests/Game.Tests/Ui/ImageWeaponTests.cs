/*
 * Covers how a weapon becomes a picture and how the picture reaches the screen. The first test
 * renders a small coloured model through ModelPicture and counts pixels by colour, so direction,
 * fit and skipped parts can be told apart without a reference image. The second calls
 * ImageWeapon.Tick by hand with the equipped weapon, before and after a swap, and compares the
 * sprites it assigns.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;
using Game.Tests.Player;

namespace Game.Tests.Ui;

/// <summary>The weapon's picture: the model rendered once from its side, and the display that follows the equipped weapon.</summary>
public sealed class ImageWeaponTests
{
    [Fact]
    public void A_model_is_rendered_from_its_side_fitted_into_the_picture_without_its_switched_off_parts()
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        Texture2D picture = null!;
        // The picture is taken inside the callback, while the parts hang under the root; the
        // assertions below need the callback to have run by the time Create returns.
        Template.Create("Gun", root =>
        {
            // A long red barrel along +Z with a green block at its back; a blue part that is switched off.
            Part(root.Transform, new Vector3(0f, 0f, 0.5f), new Vector3(0.1f, 0.1f, 1f), new Color(1f, 0f, 0f, 1f));
            Part(root.Transform, new Vector3(0f, 0f, -0.1f), new Vector3(0.2f, 0.3f, 0.2f), new Color(0f, 1f, 0f, 1f));
            // Counted in, this cube would both add blue pixels and enlarge the bounds, shrinking
            // the gun in the picture.
            Part(root.Transform, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), new Color(0f, 0f, 1f, 1f)).GameObject.SetActive(false);
            picture = ModelPicture.Render(root.Transform, 120, 40);
        });

        Assert.Equal(0, picture.GetPixel(0, 0).A);
        Assert.Equal(0, picture.GetPixel(119, 39).A);
        int red = 0, green = 0, blue = 0, redRight = 0;
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 120; x++)
            {
                // Thresholds instead of exact colours leave room for shading and blended edges.
                var p = picture.GetPixel(x, y);
                red += p.R > 100 && p.G < 50 ? 1 : 0;
                green += p.G > 100 && p.R < 50 ? 1 : 0;
                blue += p.B > 100 ? 1 : 0;
                redRight += p.R > 100 && p.G < 50 && x > 60 ? 1 : 0;
            }
        }

        Assert.True(red > 200, "the barrel is drawn");
        Assert.True(green > 50, "the block is drawn");
        Assert.Equal(0, blue);
        // The model runs from -0.2 to 1 along Z. Fitted to the full width, the barrel covers about
        // x 20 to 120, with 60 percent of it beyond 60; mirrored, it would be only 40 percent.
        Assert.True(redRight > red / 2, "+Z runs to the right: the barrel points right");
    }

    [Fact]
    public void The_display_shows_the_equipped_weapon_and_follows_a_swap_hiding_attachments_without_pictures()
    {
        var s = ShootingScene.Create();
        var go = new GameObject("Display");
        var display = go.AddComponent<ImageWeapon>();
        display.imageColor = new Color(0.9f, 0.9f, 1f, 1f);
        display.imageWeaponBody = new GameObject("Body", go.Transform).AddComponent<Image>();
        display.imageWeaponScope = new GameObject("Scope", go.Transform).AddComponent<Image>();
        display.imageWeaponMagazine = new GameObject("Magazine", go.Transform).AddComponent<Image>();

        display.Tick(s.Weapon);
        var first = display.imageWeaponBody.Sprite;
        Assert.NotNull(first?.Texture);
        // The very same sprite object, so asking the weapon again does not produce another
        // picture.
        Assert.Same(s.Weapon.GetSpriteBody(), first);
        Assert.True(display.imageWeaponBody.Enabled);
        Assert.Equal(new Color(0.9f, 0.9f, 1f, 1f), display.imageWeaponBody.Color);
        Assert.False(display.imageWeaponScope.Enabled);
        Assert.False(display.imageWeaponMagazine.Enabled);

        var next = WeaponModels.BuildModel(new WeaponModelData { Name = "Heavy", RoundsPerMinute = 600, Damage = 90f, Magazine = 5, ReloadTime = 1f }, new Shapes());
        s.Player.EquipWeapon(next);
        // Lets the swap go through before the equipped weapon is read from the inventory.
        s.Host.RunFrames(3);
        display.Tick(s.Player.GetInventory()!.GetEquipped()!);
        Assert.NotSame(first, display.imageWeaponBody.Sprite);
        Assert.Equal("Heavy", display.imageWeaponBody.Sprite!.Name);

        // forceHide wins even though the sprite passed in is a usable one.
        ImageWeapon.AssignSprite(display.imageWeaponBody, first, forceHide: true);
        Assert.False(display.imageWeaponBody.Enabled);
    }

    /// <summary>
    /// Adds a coloured box whose size is carried by its scale. The renderer is returned so the
    /// caller can reach the part's object and switch it off.
    /// </summary>
    private static MeshRenderer Part(Transform parent, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject("Part", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(color);
        return r;
    }
}
