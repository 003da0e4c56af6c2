namespace Furrow.Game.Menu;

// Flag choice: paints the showroom flag cloths and carries the choice to the gameplay scene.
public sealed partial class MainMenu
{
    public void IndiaFlag() => PickFlag(1);
    public void pakFlag() => PickFlag(2);
    public void BanFlag() => PickFlag(3);
    public void BrazilFlag() => PickFlag(4);
    public void NepalFlag() => PickFlag(5);
    public void USFlag() => PickFlag(6);

    private void PickFlag(int number)
    {
        var material = Entry(Jhanda, number - 1, nameof(Jhanda));
        if (material != null)
            for (int i = 0; i < 5; i++)
            {
                var cloth = Entry(Flags, i, nameof(Flags));
                if (cloth != null) cloth.Material = material;
            }
        flagno = number;
    }
}
