namespace Desktop.Balance;

internal static class BalanceCommand
{
    public static int Run(DesktopOptions o)
    {
        _ = o;
        return 2;
    }
}
