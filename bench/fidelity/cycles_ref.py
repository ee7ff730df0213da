# Reference render of one glTF scenario with Blender's Cycles path tracer (Debian's blender 3.4).
# Run: blender -b --factory-startup -noaudio -P cycles_ref.py -- SCENARIO.json OUT.png
# Scenario keys (model-viewer's names): model, environment (equirect .hdr), orbit {theta, phi, radius}
# in degrees/metres around target {x,y,z} (glTF frame, Y up), verticalFoV (deg), width, height,
# background [r,g,b] in display sRGB 0-1 (camera rays only; the environment still lights), skybox (bool),
# exposure (stops, default 0), samples.
# Two more keys for this comparison: "lights" ("standard": the importer's default, lux / 683; "compat": glTF's
# units as render units, as web viewers take them; "none": the file's lights left out) and "sun"
# {"from": [x, y, z], "irradiance": E, "color": [r, g, b]}: a directional light shining from that side
# (glTF frame) with irradiance E, for a viewer that adds a light of its own; "distribution" ("GGX", the
# importer's, or "MULTI_GGX": Cycles' multiple-scattering GGX, which keeps a white furnace white).
# Environment convention: the picture's centre column is glTF -Z, its right quarter (u = 0.75) +X and its left
# quarter -X, the top row +Y: a camera at the origin looking down -Z sees the picture's centre, +X to its right.
import bpy, sys, json, math
import numpy
if not hasattr(numpy, 'bool'):
    numpy.bool = bool  # the importer of blender 3.4 still names the alias that numpy 1.24 removed

argv = sys.argv[sys.argv.index('--') + 1:]
sc = json.load(open(argv[0]))
out = argv[1]

bpy.ops.wm.read_factory_settings(use_empty=True)
lights = sc.get('lights', 'standard')
bpy.ops.import_scene.gltf(filepath=sc['model'], convert_lighting_mode='COMPAT' if lights == 'compat' else 'SPEC')
scene = bpy.context.scene
if lights == 'none':
    for o in [o for o in scene.objects if o.type == 'LIGHT']:
        bpy.data.objects.remove(o, do_unlink=True)

# glTF (x, y, z) -> Blender (x, -z, y)
def b(v):
    return (v[0], -v[2], v[1])

t = sc.get('target', {})
target = (t.get('x', 0.0), t.get('y', 0.0), t.get('z', 0.0))
o = sc['orbit']
th, ph, r = math.radians(o.get('theta', 0)), math.radians(o.get('phi', 90)), o['radius']
pos = (target[0] + r * math.sin(ph) * math.sin(th), target[1] + r * math.cos(ph), target[2] + r * math.sin(ph) * math.cos(th))

cam_data = bpy.data.cameras.new('ref')
cam_data.sensor_fit = 'VERTICAL'
cam_data.angle_y = math.radians(sc.get('verticalFoV', 45))
cam_data.clip_start = max(r * 0.001, 1e-4)
cam_data.clip_end = max(r * 100, 100)
cam = bpy.data.objects.new('ref', cam_data)
scene.collection.objects.link(cam)
cam.location = b(pos)
from mathutils import Vector
direction = Vector(b(target)) - Vector(b(pos))
cam.rotation_euler = direction.to_track_quat('-Z', 'Y').to_euler()
scene.camera = cam

if 'sun' in sc:
    sun = sc['sun']
    sun_data = bpy.data.lights.new('viewer sun', 'SUN')
    sun_data.energy = sun['irradiance']
    sun_data.color = sun.get('color', [1, 1, 1])
    sun_data.angle = 0
    sun_obj = bpy.data.objects.new('viewer sun', sun_data)
    scene.collection.objects.link(sun_obj)
    # A sun shines down its -Z: turn -Z away from the side it comes from.
    sun_obj.rotation_euler = (-Vector(b(sun['from']))).to_track_quat('-Z', 'Y').to_euler()

world = bpy.data.worlds.new('env')
scene.world = world
world.use_nodes = True
nt = world.node_tree
nt.nodes.clear()
coord = nt.nodes.new('ShaderNodeTexCoord')
mapping = nt.nodes.new('ShaderNodeMapping')
mapping.inputs['Rotation'].default_value = (0, 0, math.radians(-90))
env = nt.nodes.new('ShaderNodeTexEnvironment')
env.image = bpy.data.images.load(sc['environment'])
bg_env = nt.nodes.new('ShaderNodeBackground')
outn = nt.nodes.new('ShaderNodeOutputWorld')
nt.links.new(coord.outputs['Generated'], mapping.inputs['Vector'])
nt.links.new(mapping.outputs['Vector'], env.inputs['Vector'])
nt.links.new(env.outputs['Color'], bg_env.inputs['Color'])
if sc.get('skybox'):
    nt.links.new(bg_env.outputs['Background'], outn.inputs['Surface'])
else:
    # Camera rays see a flat colour; every other ray sees the environment.
    def lin(c):
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    bgc = sc.get('background', [0.5, 0.5, 0.5])
    flat = nt.nodes.new('ShaderNodeBackground')
    flat.inputs['Color'].default_value = (lin(bgc[0]), lin(bgc[1]), lin(bgc[2]), 1)
    lp = nt.nodes.new('ShaderNodeLightPath')
    mix = nt.nodes.new('ShaderNodeMixShader')
    nt.links.new(lp.outputs['Is Camera Ray'], mix.inputs['Fac'])
    nt.links.new(bg_env.outputs['Background'], mix.inputs[1])
    nt.links.new(flat.outputs['Background'], mix.inputs[2])
    nt.links.new(mix.outputs['Shader'], outn.inputs['Surface'])

for m in bpy.data.materials:
    for n in (m.node_tree.nodes if m.node_tree else []):
        if n.type == 'BSDF_PRINCIPLED':
            n.distribution = sc.get('distribution', 'GGX')

scene.render.engine = 'CYCLES'
scene.cycles.device = 'CPU'
scene.cycles.samples = sc.get('samples', 256)
scene.cycles.use_denoising = False
scene.render.resolution_x = sc.get('width', 512)
scene.render.resolution_y = sc.get('height', 512)
scene.render.resolution_percentage = 100
scene.render.film_transparent = False
scene.view_settings.view_transform = 'Standard'
scene.view_settings.look = 'None'
scene.view_settings.exposure = sc.get('exposure', 0.0)
scene.render.image_settings.file_format = 'PNG'
scene.render.image_settings.color_mode = 'RGB'
scene.render.filepath = out
bpy.ops.render.render(write_still=True)
