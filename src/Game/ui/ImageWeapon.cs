using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Pictures the equipped weapon: every frame in which the player's inventory holds one, the body image shows
/// the weapon's picture (its model rendered once) and each attachment image its attachment's picture, hidden
/// when the attachment is missing or has none; the scope image stays hidden for the default scope. Every
/// image is tinted with <see cref="imageColor"/>.
/// </summary>
public sealed class ImageWeapon : UiElement
{
    internal Color imageColor = Color.White;
    internal Image? imageWeaponBody;
    internal Image? imageWeaponGrip;
    internal Image? imageWeaponLaser;
    internal Image? imageWeaponMuzzle;
    internal Image? imageWeaponMagazine;
    internal Image? imageWeaponScope;
    internal Image? imageWeaponScopeDefault;

    private WeaponAttachmentManager? attachmentManager;
    private WeaponBehaviour? shown;

    /// <summary>The scope every model carries when none was fitted (its picture is not shown).</summary>
    internal ScopeBehaviour? scopeDefault;

    public override void Update()
    {
        var inventory = GameManager.HasInstance ? GameManager.Instance.Player?.GetInventory() : null;
        if (inventory?.GetEquipped() is { } weapon)
        {
            Tick(weapon);
        }
    }

    /// <summary>Shows <paramref name="weapon"/> with its attachments.</summary>
    public void Tick(WeaponBehaviour weapon)
    {
        if (!ReferenceEquals(weapon, shown))
        {
            shown = weapon;
            attachmentManager = weapon.GetAttachmentManager();
        }

        Tint(imageWeaponBody);
        Tint(imageWeaponGrip);
        Tint(imageWeaponLaser);
        Tint(imageWeaponMuzzle);
        Tint(imageWeaponMagazine);
        Tint(imageWeaponScope);
        Tint(imageWeaponScopeDefault);
        AssignSprite(imageWeaponBody, weapon.GetSpriteBody(), false);

        var scope = attachmentManager?.GetEquippedScope();
        AssignSprite(imageWeaponScopeDefault, scopeDefault?.GetSprite(), false);
        AssignSprite(imageWeaponScope, scope?.GetSprite(), scope is null || ReferenceEquals(scope, scopeDefault));
        AssignSprite(imageWeaponMagazine, attachmentManager?.GetEquippedMagazine()?.GetSprite(), false);
        AssignSprite(imageWeaponLaser, attachmentManager?.GetEquippedLaser()?.GetSprite(), false);
        AssignSprite(imageWeaponGrip, attachmentManager?.GetEquippedGrip()?.GetSprite(), false);
        AssignSprite(imageWeaponMuzzle, attachmentManager?.GetEquippedMuzzle()?.GetSprite(), false);
    }

    /// <summary>Sets the picture and shows the image only when there is one and it is not forced hidden.</summary>
    public static void AssignSprite(Image? image, Sprite? sprite, bool forceHide)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = sprite;
        var show = sprite is not null && !forceHide;
        if (image.Enabled != show)
        {
            image.Enabled = show;
        }
    }

    private void Tint(Image? image)
    {
        if (image is not null && image.Color != imageColor)
        {
            image.Color = imageColor;
        }
    }
}
