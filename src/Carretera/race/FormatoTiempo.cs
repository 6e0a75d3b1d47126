using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>Race times as the player reads them: minutes, seconds and hundredths, with the language's decimal mark.</summary>
public static class FormatoTiempo
{
    static char Decimal => Translations.Current == "es" ? ',' : '.';

    /// <summary>"1:03,34" (Spanish) or "1:03.34".</summary>
    public static string Texto(int ms)
    {
        ms = Math.Max(0, ms);
        int centesimas = ms / 10;
        return (centesimas / 6000) + ":" + (centesimas / 100 % 60).ToString("00") + Decimal + (centesimas % 100).ToString("00");
    }

    public static string Texto(float segundos) => Texto((int)MathF.Round(segundos * 1000f));

    /// <summary>A gap to a best time: "+0,42" slower, "-1,05" faster (seconds and hundredths; minutes when over one).</summary>
    public static string Diferencia(int ms)
    {
        int a = Math.Abs(ms) / 10;
        string cuerpo = a >= 6000 ? (a / 6000) + ":" + (a / 100 % 60).ToString("00") + Decimal + (a % 100).ToString("00") : (a / 100) + Decimal.ToString() + (a % 100).ToString("00");
        return (ms < 0 ? "-" : "+") + cuerpo;
    }
}
