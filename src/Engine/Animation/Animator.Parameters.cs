namespace Engine;

public sealed partial class Animator
{
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>
    /// Moves a float towards a value with a critically damped spring: <paramref name="dampTime"/> is roughly the
    /// time to get there, <paramref name="deltaTime"/> the step of this call (normally the frame's).
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    public float GetFloat(string name) => Get(StringToHash(name), name);

    public float GetFloat(int id) => Get(id, null);

    public void SetInteger(string name, int value) => SetFloat(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetFloat(id, value, null);

    public int GetInteger(string name) => (int)MathF.Round(Get(StringToHash(name), name));

    public int GetInteger(int id) => (int)MathF.Round(Get(id, null));

    public void SetBool(string name, bool value) => SetFloat(StringToHash(name), value ? 1f : 0f, name);

    public void SetBool(int id, bool value) => SetFloat(id, value ? 1f : 0f, null);

    public bool GetBool(string name) => Get(StringToHash(name), name) != 0f;

    public bool GetBool(int id) => Get(id, null) != 0f;

    /// <summary>Sets a trigger: it stays on until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetFloat(StringToHash(name), 1f, name);

    public void SetTrigger(int id) => SetFloat(id, 1f, null);

    public void ResetTrigger(string name) => SetFloat(StringToHash(name), 0f, name);

    public void ResetTrigger(int id) => SetFloat(id, 0f, null);

    /// <summary>True when the controller has a parameter with this id.</summary>
    public bool HasParameter(int id) => controller is not null && controller.ParameterIndex(id) >= 0;

    private void SetFloat(int id, float value, string? name)
    {
        var r = Bound();
        var i = r?.Param(this, id, name) ?? -1;
        if (i >= 0)
        {
            r!.Values[i] = value;
            r.DampVelocity[i] = 0f;
        }
    }

    private void SetFloat(int id, float value, float dampTime, float deltaTime, string? name)
    {
        var r = Bound();
        var i = r?.Param(this, id, name) ?? -1;
        if (i < 0)
        {
            return;
        }

        if (dampTime <= 0f)
        {
            r!.Values[i] = value;
            r.DampVelocity[i] = 0f;
            return;
        }

        if (deltaTime <= 0f)
        {
            return;
        }

        ref var velocity = ref r!.DampVelocity[i];
        r.Values[i] = Mathx.SmoothDamp(r.Values[i], value, ref velocity, dampTime, deltaTime);
    }

    private float Get(int id, string? name)
    {
        var r = Bound();
        var i = r?.Param(this, id, name) ?? -1;
        return i >= 0 ? r!.Values[i] : 0f;
    }
}
