#!/usr/bin/python3
"""The comparison's scenarios: for each scene the model, the camera and the picture's size, as the
scenario JSON cycles_ref.py reads and as ArViewer's viewer options.
Usage: scenarios.py WORK_DIR  (writes WORK_DIR/NAME.json; prints one line per scene: NAME and its ArViewer options)"""
import json, math, os, sys

import numpy as np

# The viewer's own sun (ViewerDemoScene: from (2, 3, 3), intensity 1.1, i.e. 1.1 pi lux): Cycles gets the same one.
VIEWER_SUN = {'from': [2, 3, 3], 'irradiance': 1.1 * math.pi, 'color': [1, 1, 1]}

GENERATED = [
    # name, file, target, (theta, phi, radius), size
    ('spheres', 'gen/spheres.gltf', (0, 0, 0), (0, 90, 7.5), (384, 384)),
    ('furnace', 'gen/furnace.gltf', (0, 0, 0), (0, 90, 5), (512, 256)),
    ('matte', 'gen/matte.gltf', (0, 0, 0), (0, 90, 4.6), (512, 256)),
    ('textured', 'gen/textured.gltf', (0, 0.2, 0), (30, 65, 3.4), (384, 384)),
    ('axes', 'gen/axes.gltf', (0, 0.2, 0), (30, 70, 3.2), (256, 256)),
    ('coats', 'gen/coats.gltf', (0, 0, 0), (0, 90, 4.6), (512, 256)),
]
DEMOS = ['armchair', 'picture', 'lamp', 'globe', 'table', 'plant', 'bookshelf', 'hologram']


def trs(node):
    m = np.array(node['matrix'], float).reshape(4, 4).T if 'matrix' in node else np.eye(4)
    if 'matrix' not in node:
        t = node.get('translation', [0, 0, 0]); x, y, z, w = node.get('rotation', [0, 0, 0, 1]); s = node.get('scale', [1, 1, 1])
        r = np.array([[1 - 2 * (y * y + z * z), 2 * (x * y - z * w), 2 * (x * z + y * w)],
                      [2 * (x * y + z * w), 1 - 2 * (x * x + z * z), 2 * (y * z - x * w)],
                      [2 * (x * z - y * w), 2 * (y * z + x * w), 1 - 2 * (x * x + y * y)]])
        m[:3, :3] = r * np.array(s)
        m[:3, 3] = t
    return m


def bounds(path):
    """The model's bounds in its scene's frame, from the positions' min and max."""
    g = json.load(open(path))
    lo, hi = np.full(3, np.inf), np.full(3, -np.inf)
    stack = [(i, np.eye(4)) for i in g['scenes'][g.get('scene', 0)]['nodes']]
    while stack:
        i, parent = stack.pop()
        n = g['nodes'][i]; m = parent @ trs(n)
        if 'mesh' in n:
            for p in g['meshes'][n['mesh']]['primitives']:
                a = g['accessors'][p['attributes']['POSITION']]
                for c in range(8):
                    corner = [a['max'][k] if c >> k & 1 else a['min'][k] for k in range(3)]
                    w = m @ np.array(corner + [1.0])
                    lo, hi = np.minimum(lo, w[:3]), np.maximum(hi, w[:3])
        stack += [(c, m) for c in n.get('children', [])]
    return lo, hi


def main(work):
    env = 'chinese_garden_1k.hdr'
    scenes = []
    for name, model, target, orbit, size in GENERATED:
        scenes.append((name, model, target, orbit, size))
    for name in DEMOS:
        model = 'demo/%s.gltf' % name
        lo, hi = bounds(os.path.join(work, model))
        centre = (lo + hi) / 2; side = float(max(hi - lo))
        # The viewer's own framing: the largest side fills about 70 % of the height.
        radius = side / 2 + side / (2 * 0.7 * math.tan(math.radians(22.5)))
        scenes.append((name, model, tuple(round(float(c), 4) for c in centre), (30, 75, round(radius, 3)), (320, 320)))
    for name, model, target, (theta, phi, radius), (w, h) in scenes:
        sc = {'model': model, 'environment': env, 'target': dict(zip('xyz', target)), 'orbit': {'theta': theta, 'phi': phi, 'radius': radius},
              'verticalFoV': 45, 'width': w, 'height': h, 'background': [0.5, 0.5, 0.5], 'skybox': False, 'exposure': 0,
              'samples': int(os.environ.get('SAMPLES', '96')), 'lights': 'none', 'sun': VIEWER_SUN,
              'distribution': {'ggx': 'GGX', 'multi': 'MULTI_GGX'}[os.environ.get('REFERENCE', 'ggx')]}
        json.dump(sc, open(os.path.join(work, name + '.json'), 'w'), indent=1)
        print('%s\t%s\t%gdeg %gdeg %gm\t%g %g %g\t%dx%d' % ((name, model, theta, phi, radius) + tuple(target) + (w, h)))


if __name__ == '__main__':
    main(sys.argv[1])
