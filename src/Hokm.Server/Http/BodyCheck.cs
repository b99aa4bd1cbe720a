using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Hokm.Server.Http;

/// <summary>
/// Reads and checks the body of every request that has one before routing hands it to an endpoint, so a body that is
/// too large, slow, badly framed or not a JSON object is refused with the same JSON 4xx on every endpoint, whether the
/// endpoint reads its body or not.
/// </summary>
public sealed class BodyCheck(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true)
        {
            var (_, error) = await JsonBody.ReadObjectAsync(context.Request, context.RequestAborted);
            if (error is not null)
            {
                await error.ExecuteAsync(context);
                return;
            }
        }
        await next(context);
    }
}
