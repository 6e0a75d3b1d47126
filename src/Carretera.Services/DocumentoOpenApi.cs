/*
 * Completes the generated OpenAPI document with what the endpoint types do not show. Transformar
 * works on the document as a whole and registers the bearer scheme; TransformarOperacion works on
 * one operation at a time, pointing to that scheme where authorization is required and adding the
 * shared failure response.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Carretera.Services;

/// <summary>What /openapi/v1.json says beyond the endpoints' own types: the bearer session scheme, and that every failure is a ProblemDetails.</summary>
static class DocumentoOpenApi
{
    public static Task Transformar(OpenApiDocument documento, OpenApiDocumentTransformerContext contexto, CancellationToken cancelar)
    {
        documento.Info.Title = "Carretera services";
        documento.Components ??= new OpenApiComponents();
        documento.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        documento.Components.SecuritySchemes[AutenticacionSesion.Esquema] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "the session token from POST /v1/cuentas or POST /v1/sesiones",
        };
        return Task.CompletedTask;
    }

    public static async Task TransformarOperacion(OpenApiOperation operacion, OpenApiOperationTransformerContext contexto, CancellationToken cancelar)
    {
        var metadatos = contexto.Description.ActionDescriptor.EndpointMetadata;
        // RequireAuthorization() on a route leaves this metadata, so GET /v1/sesiones/actual gets
        // the requirement and POST /v1/sesiones does not.
        if (metadatos.OfType<IAuthorizeData>().Any())
        {
            operacion.Security ??= new List<OpenApiSecurityRequirement>();
            // The reference resolves by name, so it must use the key under which Transformar
            // registers the scheme. The empty list is for scopes, which plain bearer tokens do not
            // have here.
            operacion.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(AutenticacionSesion.Esquema, contexto.Document)] = new List<string>() });
        }
        var esquema = await contexto.GetOrCreateSchemaAsync(typeof(ProblemDetails), null, cancelar);
        operacion.Responses ??= new OpenApiResponses();
        operacion.Responses["default"] = new OpenApiResponse
        {
            Description = "a failure; its type (urn:carretera:problema:…) says which",
            Content = new Dictionary<string, OpenApiMediaType> { ["application/problem+json"] = new OpenApiMediaType { Schema = esquema } },
        };
    }
}
