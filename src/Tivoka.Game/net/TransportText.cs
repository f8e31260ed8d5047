using System.Globalization;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>
/// Server link: what the player reads about a failed exchange. The platform's error texts are
/// English and made for the log, which keeps them; the screens show these instead.
/// </summary>
public static class TransportText
{
    public static string Describe(WebRequestResult result, string? error, long status) => result switch
    {
        WebRequestResult.ProtocolError when status >= 500 => Format("Сервер временно недоступен (код {0})", status),
        WebRequestResult.ProtocolError => Format("Сервер отклонил запрос (код {0})", status),
        WebRequestResult.DataProcessingError => "Не удалось прочитать ответ сервера",
        _ => error switch
        {
            HttpErrors.CannotResolve => "Сервер не найден — проверьте подключение к интернету",
            HttpErrors.CannotConnect => "Не удалось подключиться к серверу",
            HttpErrors.Ssl => "Не удалось установить защищённое соединение с сервером",
            HttpErrors.Timeout => "Сервер не ответил вовремя",
            HttpErrors.Aborted => "Сервер слишком долго не отвечал — запрос прерван",
            HttpErrors.ReceiveFailed => "Связь с сервером оборвалась",
            HttpErrors.MalformedUrl => "Неверный адрес сервера",
            _ => "Не удалось связаться с сервером",
        },
    };

    private static string Format(string text, long status) => string.Format(CultureInfo.InvariantCulture, text, status);
}
