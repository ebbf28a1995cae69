#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragFace;
flat in vec4 fragSurface;

uniform vec3 eyePosition;
uniform vec3 sunColour;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
// 1 / the distance at which fog hides half of what lies behind it; 0 for no fog
uniform float fogScale;
// seconds, for water that moves
uniform float time;

out vec4 finalColor;

#include "sky.glsl"

// ---- surface detail, all arithmetic (no texture reads): windows, grain, joints, ribs ----------------------

// what a material makes of a pixel: its colour, its normal, how much of the light it takes, and a glow of its own
struct Surface { vec3 albedo; vec3 normal; float diffuse; vec3 glow; };

float hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash12(i), hash12(i + vec2(1.0, 0.0)), f.x), mix(hash12(i + vec2(0.0, 1.0)), hash12(i + vec2(1.0, 1.0)), f.x), f.y);
}

// 1 on a line of this width (metres) at every multiple of the period, smoothed over a pixel
float joints(vec2 p, float period, float width, float px)
{
    vec2 d = abs(fract(p / period + 0.5) - 0.5) * period;
    float m = min(d.x, d.y);
    return (1.0 - smoothstep(width * 0.5, width * 0.5 + px, m)) * clamp(period / px * 0.1 - 0.5, 0.0, 1.0);
}

// fine speckle that fades out before it would shimmer
float grain(vec2 p, float scale, float px)
{
    return (hash12(floor(p * scale)) - 0.5) * clamp(1.5 - px * scale, 0.0, 1.0);
}

// windows on the sides of buildings, sized to the face: floors of about 3 m, bays of about 2.5 m; a shop front
// on the ground floor of taller blocks; glass mostly dark, some of it lit from within
void facade(inout Surface s, vec3 toEye, float px)
{
    if (abs(s.normal.y) > 0.5)
    {
        // flat roof: tar and gravel
        s.albedo *= 0.72 + grain(fragPosition.xz, 12.0, px) * 0.2;
        return;
    }
    vec2 size = fragSurface.xy;
    float seed = fragSurface.w;
    float floors = max(1.0, floor(size.y / 3.0));
    vec2 cell = vec2(size.x / max(1.0, floor(size.x / 2.5 + 0.5)), size.y / floors);
    vec2 g = fragFace / cell;
    vec2 id = floor(g);
    vec2 f = fract(g);
    // each building its own window shape; a few have ribbon windows
    vec2 halfSize = vec2(mix(0.22, 0.36, fract(seed * 7.31)), mix(0.2, 0.3, fract(seed * 13.7)));
    if (fract(seed * 3.17) > 0.8) halfSize.x = 0.5;
    vec2 centre = vec2(0.5, 0.56);
    bool shop = id.y < 0.5 && floors >= 3.0;
    if (shop) { halfSize = vec2(0.44, 0.34); centre.y = 0.42; }
    // grime towards the street, a darker band at each floor's slab
    s.albedo *= 0.78 + 0.22 * smoothstep(0.0, 5.0, fragFace.y);
    s.albedo *= 1.0 - 0.12 * (1.0 - smoothstep(0.02, 0.05 + px / cell.y, f.y));
    vec2 d = (abs(f - centre) - halfSize) * cell;
    float edge = max(d.x, d.y);
    float glass = 1.0 - smoothstep(-px, px, edge);
    // the grid fades out where a window is a few pixels: there it would only flicker
    glass *= clamp(min(cell.x * halfSize.x, cell.y * halfSize.y) / px * 0.5 - 0.5, 0.0, 1.0);
    if (glass <= 0.0) return;
    float lit = hash12(id + seed * 97.0);
    vec3 r = reflect(-toEye, s.normal);
    vec3 sky = mix(skyHorizon, skyZenith, clamp(r.y * 1.5 + 0.3, 0.0, 1.0));
    vec3 pane = mix(vec3(0.09, 0.085, 0.08), sky, 0.22 + 0.22 * fract(lit * 7.0));
    vec3 glow = vec3(0.0);
    if (lit > (shop ? 0.45 : 0.86)) glow = vec3(0.55, 0.36, 0.16) * (0.4 + 0.6 * fract(lit * 13.0));
    s.albedo = mix(s.albedo, vec3(0.05), glass);
    s.diffuse = mix(1.0, 0.2, glass);
    s.glow = mix(s.glow, pane * 0.7 + glow * 0.5, glass);
}

void asphalt(inout Surface s, float px)
{
    if (s.normal.y < 0.5) return;
    vec2 p = fragPosition.xz;
    float stain = valueNoise(p * 0.09) * 0.7 + valueNoise(p * 1.3) * 0.3;
    float g = grain(p, 22.0, px);
    // darker where the wheels run: two lanes, each with its pair of tracks
    float u = fragFace.x - fragSurface.x * 0.5;
    float track = abs(abs(abs(u) - fragSurface.x * 0.25) - 0.9);
    float worn = 1.0 - smoothstep(0.15, 0.6, track);
    s.albedo *= (0.86 + 0.28 * stain) * (1.0 + 0.2 * g) * (1.0 - 0.12 * worn);
}

void marking(inout Surface s, float px)
{
    vec2 p = fragPosition.xz;
    float wear = valueNoise(p * vec2(2.5, 2.5)) * 0.75 + (hash12(floor(p * 14.0)) - 0.5) * 0.5 * clamp(1.5 - px * 14.0, 0.0, 1.0);
    s.albedo = mix(s.albedo, vec3(0.21, 0.21, 0.22), smoothstep(0.45, 0.75, wear) * 0.75);
}

// paving slabs with joints, and a kerb stone along the block's edge
void pavement(inout Surface s, float px)
{
    if (s.normal.y < 0.5) return;
    vec2 uv = fragFace;
    vec2 size = fragSurface.xy;
    vec2 e2 = min(uv, size - uv);
    float e = min(e2.x, e2.y);
    float slab = hash12(floor(uv / 1.5) + fragSurface.w * 31.0);
    s.albedo *= (0.92 + 0.14 * slab) * (1.0 - 0.3 * joints(uv, 1.5, 0.05, px)) * (1.0 + 0.12 * grain(fragPosition.xz, 20.0, px));
    // the kerb: a lighter band, a dark line where it meets the paving and a gutter by the road
    float kerb = 1.0 - smoothstep(0.3, 0.3 + px, e);
    s.albedo = mix(s.albedo, fragColor.rgb * 1.18, kerb);
    s.albedo *= 1.0 - 0.35 * (1.0 - smoothstep(0.02, 0.02 + px, abs(e - 0.3)));
    s.albedo *= 1.0 - 0.3 * (1.0 - smoothstep(0.06, 0.06 + px, e));
}

void concrete(inout Surface s, float px)
{
    vec2 p = fragPosition.xz;
    float g = grain(p, 18.0, px);
    if (s.normal.y < 0.5) { s.albedo *= 1.0 + 0.15 * g; return; }
    vec2 uv = fragFace;
    float slab = hash12(floor(uv / 6.0) + fragSurface.w * 17.0);
    float stain = valueNoise(p * 0.15);
    s.albedo *= (0.92 + 0.12 * slab) * (0.9 + 0.18 * stain) * (1.0 + 0.15 * g) * (1.0 - 0.3 * joints(uv, 6.0, 0.06, px));
}

// container walls: vertical ribs by bending the normal, darker frame rails top and bottom
void corrugated(inout Surface s, float px)
{
    if (abs(s.normal.y) > 0.5) return;
    float ribs = clamp(0.3 / px * 0.5 - 0.5, 0.0, 1.0);
    vec3 across = normalize(cross(s.normal, vec3(0.0, 1.0, 0.0)));
    s.normal = normalize(s.normal + across * sin(fragFace.x * 22.4) * 0.45 * ribs);
    float v = fragFace.y;
    float rail = 1.0 - smoothstep(0.12, 0.12 + px, min(v, fragSurface.y - v));
    s.albedo *= 1.0 - 0.3 * rail;
}

// the sea: two layers of slow swell drifting apart, and a sun glint on the crests
void water(inout Surface s, vec3 toEye)
{
    vec2 p = fragPosition.xz;
    float w = valueNoise(p * 0.06 + vec2(time * 0.05, time * 0.02)) + valueNoise(p * 0.19 - vec2(time * 0.04, time * 0.09));
    s.albedo *= 0.75 + 0.35 * w;
    vec3 r = reflect(-toEye, s.normal);
    float glint = max(dot(r, sunDirection), 0.0);
    glint *= glint; glint *= glint; glint *= glint; glint *= glint;
    s.glow += sunGlow * glint * w * 0.6;
}

void grass(inout Surface s, float px)
{
    vec2 p = fragPosition.xz;
    float patches = valueNoise(p * 0.05);
    float tufts = grain(p, 12.0, px);
    s.albedo *= mix(vec3(0.82, 0.9, 0.8), vec3(1.15, 1.08, 0.85), patches) * (1.0 + 0.25 * tufts);
}

void material(inout Surface s, vec3 toEye, float px)
{
    int kind = int(fragSurface.z + 0.5);
    if (kind == 1) facade(s, toEye, px);
    else if (kind == 2) asphalt(s, px);
    else if (kind == 3) marking(s, px);
    else if (kind == 4) pavement(s, px);
    else if (kind == 5) concrete(s, px);
    else if (kind == 6) corrugated(s, px);
    else if (kind == 7) water(s, toEye);
    else if (kind == 8) grass(s, px);
}

void main()
{
    vec3 toPixel = fragPosition - eyePosition;
    float dist2 = dot(toPixel, toPixel);
    vec3 toEye = -toPixel * inversesqrt(max(dist2, 1e-8));
    float nn = dot(fragNormal, fragNormal);
    Surface s = Surface(fragColor.rgb, nn > 0.25 ? fragNormal * inversesqrt(nn) : vec3(0.0), 1.0, vec3(0.0));
    vec3 lit = s.albedo;
    // emissive shapes (lamps, indicators) carry no normal and glow at their own colour
    if (nn > 0.25)
    {
        // metres a pixel covers here, so fine detail can fade before it flickers
        float px = max(length(fwidth(fragPosition)), 1e-4);
        material(s, toEye, px);
        vec3 n = s.normal;
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        lit = s.albedo * (ambient + sunColour * max(dot(n, sunDirection), 0.0)) * s.diffuse + s.glow;
    }
    float fog = 1.0 - exp2(-dist2 * fogScale * fogScale);
    // the sky's colour only where the haze shows (most of a near view has none)
    if (fog > 0.004) lit = mix(lit, skyColour(-toEye), fog);
    finalColor = vec4(lit, fragColor.a);
}
