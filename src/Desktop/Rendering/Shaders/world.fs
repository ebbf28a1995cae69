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

#ifdef HAS_SUN_MAP
// the sun's shadow map (high quality, its own variants: software GL would pay for the taps at every pixel even
// behind a branch not taken): 0 switches it off
uniform float shadowOn;
uniform mat4 shadowMatrix;
uniform sampler2D shadowMap;
uniform float shadowTexel;

// 1 in sunlight, 0 in the sun's shadow; a few taps soften the edge, and it fades out at the edge of the map
float sunShadow(vec3 p, vec3 n)
{
    if (shadowOn < 0.5) return 1.0;
    // pushed out along the normal, so a face does not shadow itself
    vec4 c = shadowMatrix * vec4(p + n * 0.12, 1.0);
    vec2 edge = abs(c.xy * 2.0 - 1.0);
    float outside = max(edge.x, edge.y);
    if (outside >= 1.0 || c.z >= 1.0) return 1.0;
    float d = c.z - 0.0003;
    float lit = step(d, texture(shadowMap, c.xy + vec2(-0.75, -0.25) * shadowTexel).r)
              + step(d, texture(shadowMap, c.xy + vec2(0.25, -0.75) * shadowTexel).r)
              + step(d, texture(shadowMap, c.xy + vec2(0.75, 0.25) * shadowTexel).r)
              + step(d, texture(shadowMap, c.xy + vec2(-0.25, 0.75) * shadowTexel).r);
    return mix(lit * 0.25, 1.0, smoothstep(0.85, 1.0, outside));
}
#else
float sunShadow(vec3 p, vec3 n) { return 1.0; }
#endif

// ---- surface detail, all arithmetic (no texture reads): windows, grain, joints, ribs ----------------------
// Software GL runs every branch of a shader for every pixel, so this file is built in variants that each hold
// only some materials (WorldShaders defines HAS_FACADES, HAS_ROAD, HAS_PAVING, HAS_WATER or all; none for plain shapes), and the
// materials of a variant share one noise, one grain and one grid of cells (windows, slabs).

#ifdef HAS_TEXTURES
// the high quality's detail textures (ProceduralTextures), in world-space metres; grey patterns centred on one half,
// so where the mipmaps average them out the surface keeps its untextured colour
uniform sampler2D groundDetail;   // r asphalt, g concrete, b grass, a water
uniform sampler2D wallDetail;     // r brick, g render, b rust (a mask), a dirt streaks
#endif

const int PLAIN = 0, FACADE = 1, ASPHALT = 2, MARKING = 3, PAVEMENT = 4, CONCRETE = 5, CORRUGATED = 6, WATER = 7, GRASS = 8, CROSSING = 9;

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

// the shared patterns at one pixel
struct Pattern
{
    float noise;   // smooth, 0..1
    float grain;   // speckle about 0, faded out before it would shimmer
    vec2 cell;     // size of a grid cell in metres
    vec2 id;       // which cell
    vec2 f;        // where in it, 0..1
    float pick;    // 0..1, one value per cell
    float joint;   // metres to the nearest cell edge
};

#ifdef HAS_FACADES
// windows on the sides of buildings, sized to the face: floors of about 3 m, bays of about 2.5 m; a shop front
// on the ground floor of taller blocks; glass mostly dark with the sky in it, some lit from within
void facade(inout Surface s, Pattern t, vec3 toEye, float px)
{
    if (abs(s.normal.y) > 0.5)
    {
        // flat roof: tar and gravel
        s.albedo *= 0.72 + t.grain * 0.2;
        return;
    }
    float seed = fragSurface.w;
    float floors = fragSurface.y / t.cell.y;
    // each building its own window shape; a few have ribbon windows
    vec2 halfSize = vec2(mix(0.22, 0.36, fract(seed * 7.31)), mix(0.2, 0.3, fract(seed * 13.7)));
    if (fract(seed * 3.17) > 0.8) halfSize.x = 0.5;
    vec2 centre = vec2(0.5, 0.56);
    bool shop = t.id.y < 0.5 && floors > 2.5;
    if (shop) { halfSize = vec2(0.44, 0.34); centre.y = 0.42; }
    // grime towards the street, a darker band at each floor's slab
    s.albedo *= (0.78 + 0.22 * smoothstep(0.0, 5.0, fragFace.y)) * (1.0 - 0.12 * (1.0 - smoothstep(0.02, 0.05 + px / t.cell.y, t.f.y)));
    // the window in metres: w from its centre, hs its half size
    vec2 w = (t.f - centre) * t.cell;
    vec2 hs = halfSize * t.cell;
    vec2 d = abs(w) - hs;
    float opening = 1.0 - smoothstep(-px, px, max(d.x, d.y));
    // the grid fades out where a window is a few pixels: there it would only flicker
    float seen = clamp(min(hs.x, hs.y) / px * 0.5 - 0.5, 0.0, 1.0);
    opening *= seen;
    // a frame round the pane, mullions between panes about a metre wide and a transom under the top light
    float frameW = 0.07;
    float panes = max(1.0, floor(2.0 * hs.x / 1.0 + 0.5));
    float across = (w.x + hs.x) / (2.0 * hs.x) * panes;
    float bars = min(abs(across - floor(across + 0.5)) * 2.0 * hs.x / panes, shop ? 1e4 : abs(w.y - hs.y * 0.45));
    float bar = max(1.0 - smoothstep(frameW, frameW + px, -max(d.x, d.y)), 1.0 - smoothstep(0.035, 0.035 + px, bars));
    bar *= clamp(0.1 / px - 0.5, 0.0, 1.0);
    float glass = opening * (1.0 - bar);
    // each building its own frames (dark metal, white, bronze) and its own tint of glass
    float kind = fract(seed * 5.91);
    vec3 frameColour = kind < 0.4 ? vec3(0.13, 0.14, 0.15) : kind < 0.75 ? vec3(0.72, 0.72, 0.7) : vec3(0.3, 0.23, 0.16);
    vec3 tint = mix(vec3(0.62, 0.7, 0.78), vec3(0.58, 0.7, 0.68), fract(seed * 11.3));
    // glass: dark, with the sky in it, more of it at a glancing angle and towards the top of the pane
    vec3 r = reflect(-toEye, s.normal);
    vec3 sky = mix(skyHorizon, skyZenith, clamp(r.y * 1.5 + 0.35, 0.0, 1.0));
    float glance = 1.0 - max(dot(toEye, s.normal), 0.0);
    glance = 0.3 + 0.7 * glance * glance * glance;
    float high = clamp((w.y + hs.y) / (2.0 * hs.y), 0.0, 1.0);
    float lit = t.pick;
    // a few rooms lit from within: warm, brightest under the ceiling, seen through a fainter reflection
    float room = lit > (shop ? 0.65 : 0.9) ? 1.0 : 0.0;
    vec3 pane = vec3(0.035, 0.045, 0.06) + sky * tint * glance * (0.35 + 0.45 * high) * (0.85 + 0.3 * fract(lit * 7.0)) * (1.0 - 0.5 * room)
              + vec3(0.6, 0.3, 0.07) * room * (0.35 + 0.4 * fract(lit * 13.0)) * (0.25 + 0.75 * high);
    s.albedo = mix(s.albedo, frameColour, opening * bar);
    s.albedo = mix(s.albedo, vec3(0.03), glass);
    s.diffuse = mix(1.0, 0.15, glass);
    s.glow = pane * glass;
}

#endif

void material(inout Surface s, vec3 toEye, float px)
{
    int kind = int(fragSurface.z + 0.5);
    if (kind == PLAIN) return;
    bool top = s.normal.y > 0.5;
    vec2 p = fragPosition.xz;
    vec2 uv = fragFace;
    vec2 size = fragSurface.xy;

    // scales each material asks of the shared patterns
    vec2 cell = vec2(1e4);
    float noiseScale = 0.0, grainScale = 0.0;
    vec2 noiseAt = p;
    if (kind == FACADE)
    {
        cell = vec2(size.x / max(1.0, floor(size.x / 2.5 + 0.5)), size.y / max(1.0, floor(size.y / 3.0)));
        grainScale = 12.0;
    }
    else if (kind == ASPHALT || kind == CROSSING) { noiseScale = 0.09; grainScale = 22.0; }
    else if (kind == MARKING) { noiseScale = 1.7; grainScale = 40.0; }
    else if (kind == PAVEMENT) { cell = vec2(1.5); grainScale = 20.0; }
    else if (kind == CONCRETE) { cell = vec2(6.0); noiseScale = 0.15; grainScale = 18.0; }
    else if (kind == WATER) { noiseScale = 0.06; noiseAt = p + vec2(time * 0.8, time * 0.3); }
    else if (kind == GRASS) { noiseScale = 0.05; grainScale = 12.0; }

    Pattern t;
#if defined(HAS_ROAD) || defined(HAS_PAVING) || defined(HAS_WATER)
    t.noise = valueNoise(noiseAt * noiseScale);
#else
    t.noise = 0.5;
#endif
    t.grain = (hash12(floor(p * grainScale)) - 0.5) * clamp(1.5 - px * grainScale, 0.0, 1.0);
    t.cell = cell;
    vec2 g = uv / cell;
    t.id = floor(g);
    t.f = g - t.id;
    t.pick = hash12(t.id + fragSurface.w * 97.0);
    vec2 toEdge = (0.5 - abs(t.f - 0.5)) * cell;
    t.joint = min(toEdge.x, toEdge.y);
    // a joint line this wide (metres), smoothed over a pixel and gone where the slabs are a few pixels
    float joint = 1.0 - smoothstep(0.025, 0.025 + px, t.joint);
    joint *= clamp(cell.x / px * 0.1 - 0.5, 0.0, 1.0);

#ifdef HAS_TEXTURES
    // one lookup a pixel (two in the variant with every material): x/z on what looks up, along a wall and up it on walls
    vec3 an = abs(s.normal);
    vec2 wuv = an.y > 0.5 ? p : vec2(an.x > an.z ? fragPosition.z : fragPosition.x, fragPosition.y);
#if defined(HAS_ROAD) || defined(HAS_PAVING) || defined(HAS_WATER)
    float tile = kind == ASPHALT || kind == MARKING || kind == CROSSING ? 6.0 : kind == PAVEMENT ? 3.0 : kind == CONCRETE ? 8.0 : kind == GRASS ? 5.0 : 12.0;
    vec4 ground = texture(groundDetail, wuv / tile + (kind == WATER ? vec2(time * 0.011, time * 0.006) : vec2(0.0)));
#endif
#ifdef HAS_FACADES
    vec4 wall = texture(wallDetail, wuv * 0.5);
    if (kind == FACADE)
    {
        if (abs(s.normal.y) < 0.5)
        {
            // some buildings brick (a warmer tint), the rest render; dirt runs down all of them
            float brick = fract(fragSurface.w * 2.71) < 0.45 ? 1.0 : 0.0;
            s.albedo *= mix(vec3(0.8 + 0.4 * wall.g), vec3(1.08, 0.94, 0.86) * (0.45 + 1.1 * wall.r), brick) * (0.9 + 0.2 * wall.a);
        }
        else s.albedo *= 0.7 + 0.6 * wall.a;
    }
    else if (kind == CORRUGATED)
    {
        vec3 rust = vec3(0.42, 0.19, 0.08) * (0.7 + 0.6 * wall.a);
        s.albedo = mix(s.albedo * (0.85 + 0.3 * wall.a), rust, wall.b * 0.75);
    }
#endif
#endif

#ifdef HAS_FACADES
    if (kind == FACADE) facade(s, t, toEye, px);
    else if (kind == CORRUGATED)
    {
        // container walls: vertical ribs by bending the normal, darker frame rails top and bottom
        if (!top && s.normal.y > -0.5)
        {
            float ribs = clamp(0.3 / px * 0.5 - 0.5, 0.0, 1.0);
            vec3 across = normalize(cross(s.normal, vec3(0.0, 1.0, 0.0)));
            s.normal = normalize(s.normal + across * sin(uv.x * 22.4) * 0.45 * ribs);
            // the grooves darker too: in shade only the sky lights a wall, and it does not see the bent normal
            s.albedo *= 1.0 - 0.16 * ribs * (0.5 - 0.5 * cos(uv.x * 22.4));
            s.albedo *= 1.0 - 0.3 * (1.0 - smoothstep(0.12, 0.12 + px, min(uv.y, size.y - uv.y)));
        }
    }
#endif
#ifdef HAS_ROAD
    if (kind == ASPHALT)
    {
        // darker where the wheels run: two lanes, each with its pair of tracks
        float track = abs(abs(abs(uv.x - size.x * 0.5) - size.x * 0.25) - 0.9);
        if (top) s.albedo *= (0.86 + 0.28 * t.noise) * (1.0 + 0.2 * t.grain) * (1.0 - 0.12 * (1.0 - smoothstep(0.15, 0.6, track)));
#ifdef HAS_TEXTURES
        // stone chips in the binder, patches and cracks
        if (top) s.albedo *= 0.55 + 0.9 * ground.r;
#endif
    }
    else if (kind == MARKING)
    {
        float wear = t.noise * 0.85 + t.grain * 0.3;
        s.albedo = mix(s.albedo, vec3(0.21, 0.21, 0.22), smoothstep(0.32, 0.7, wear) * 0.7);
#ifdef HAS_TEXTURES
        s.albedo *= 0.8 + 0.4 * ground.r;
#endif
    }
#endif
#ifdef HAS_PAVING
    if (kind == PAVEMENT)
    {
        // paving slabs; the kerb: a lighter band along the block's edge, a dark line where it meets the
        // paving and a gutter by the road
        vec2 e2 = min(uv, size - uv);
        float e = min(e2.x, e2.y);
        if (top)
        {
            s.albedo *= (0.92 + 0.14 * t.pick) * (1.0 - 0.3 * joint) * (1.0 + 0.12 * t.grain);
            s.albedo = mix(s.albedo, fragColor.rgb * 1.18, 1.0 - smoothstep(0.3, 0.3 + px, e));
            s.albedo *= (1.0 - 0.35 * (1.0 - smoothstep(0.02, 0.02 + px, abs(e - 0.3)))) * (1.0 - 0.3 * (1.0 - smoothstep(0.06, 0.06 + px, e)));
#ifdef HAS_TEXTURES
            s.albedo *= 0.8 + 0.4 * ground.g;
#endif
        }
    }
    else if (kind == CONCRETE)
    {
        s.albedo *= top ? (0.92 + 0.12 * t.pick) * (0.9 + 0.18 * t.noise) * (1.0 + 0.15 * t.grain) * (1.0 - 0.3 * joint) : 1.0 + 0.15 * t.grain;
#ifdef HAS_TEXTURES
        // stains and pits
        s.albedo *= 0.6 + 0.8 * ground.g;
#endif
    }
    else if (kind == CROSSING)
    {
        // a junction's asphalt: the road's grain and stains without the lanes' wheel tracks
        if (top) s.albedo *= (0.86 + 0.28 * t.noise) * (1.0 + 0.2 * t.grain);
#ifdef HAS_TEXTURES
        if (top) s.albedo *= 0.55 + 0.9 * ground.r;
#endif
    }
    else if (kind == GRASS)
    {
        s.albedo *= mix(vec3(0.82, 0.9, 0.8), vec3(1.15, 1.08, 0.85), t.noise) * (1.0 + 0.25 * t.grain);
#ifdef HAS_TEXTURES
        // clumps and blades: darker and greener between them
        s.albedo *= mix(vec3(0.6, 0.78, 0.66), vec3(1.4, 1.22, 1.34), ground.b);
#endif
    }
#endif
#ifdef HAS_WATER
    if (kind == WATER)
    {
        // a slow swell drifting, ripples crossing it, and a sun glint on the crests
        float ripple = sin(p.x * 0.35 + time * 1.3) * sin(p.y * 0.27 - time * 0.9);
        float w = t.noise + 0.25 * ripple;
#ifdef HAS_TEXTURES
        w += 0.6 * (ground.a - 0.5);
#endif
        s.albedo *= 0.8 + 0.45 * w;
        vec3 r = reflect(-toEye, s.normal);
        float glint = max(dot(r, sunDirection), 0.0);
        glint *= glint; glint *= glint; glint *= glint; glint *= glint;
        s.glow += sunGlow * glint * w * 0.6;
    }
#endif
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
#if defined(HAS_FACADES) || defined(HAS_ROAD) || defined(HAS_PAVING) || defined(HAS_WATER)
        material(s, toEye, px);
#endif
        vec3 n = s.normal;
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        lit = s.albedo * (ambient + sunColour * max(dot(n, sunDirection), 0.0) * sunShadow(fragPosition, n)) * s.diffuse + s.glow;
    }
    float fog = 1.0 - exp2(-dist2 * fogScale * fogScale);
    // the sky's colour only where the haze shows (most of a near view has none)
    if (fog > 0.004) lit = mix(lit, skyColour(-toEye), fog);
    finalColor = vec4(lit, fragColor.a);
}
