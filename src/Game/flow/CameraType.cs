namespace Game;

/// <summary>The kinds of authored camera positions; the value is also the index into the camera manager's list.</summary>
public enum CameraType
{
    Intro = 0,
    Gameplay = 1,
    Fail = 2,
    Win = 3,
    Chest = 4,
    Bullet = 5,
}
