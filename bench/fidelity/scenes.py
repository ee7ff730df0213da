#!/usr/bin/python3
"""Writes the comparison's generated glTF scenes into a folder: spheres and boxes with plain
materials, embedded buffers and pictures, so Blender's importer and ArViewer read the same file.
Usage: scenes.py OUT_DIR"""
import base64, json, math, os, struct, sys, zlib


def png(width, height, pixel):
    """An RGB PNG from pixel(x, y) -> (r, g, b) bytes 0-255."""
    rows = b''.join(b'\0' + bytes(c for x in range(width) for c in pixel(x, y)) for y in range(height))
    def chunk(kind, data):
        return struct.pack('>I', len(data)) + kind + data + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)
    return b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 2, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(rows, 9)) + chunk(b'IEND', b'')


class Gltf:
    def __init__(self):
        self.doc = {'asset': {'version': '2.0', 'generator': 'ArViewer fidelity scenes'}, 'scenes': [{'nodes': []}], 'scene': 0,
                    'nodes': [], 'meshes': [], 'materials': [], 'accessors': [], 'bufferViews': [], 'buffers': []}
        self.data = bytearray()
        self.extensions = set()
        self.shapes = {}

    def view(self, blob, target=None):
        while len(self.data) % 4:
            self.data.append(0)
        v = {'buffer': 0, 'byteOffset': len(self.data), 'byteLength': len(blob)}
        if target:
            v['target'] = target
        self.data += blob
        self.doc['bufferViews'].append(v)
        return len(self.doc['bufferViews']) - 1

    def accessor(self, values, kind, component=5126):
        n = {'SCALAR': 1, 'VEC2': 2, 'VEC3': 3}[kind]
        flat = [c for v in values for c in (v if n > 1 else (v,))]
        fmt = '<%d%s' % (len(flat), 'f' if component == 5126 else 'I')
        a = {'bufferView': self.view(struct.pack(fmt, *flat), 34963 if component == 5125 else 34962), 'componentType': component,
             'count': len(values), 'type': kind}
        if kind == 'VEC3':
            a['min'] = [min(v[i] for v in values) for i in range(3)]
            a['max'] = [max(v[i] for v in values) for i in range(3)]
        self.doc['accessors'].append(a)
        return len(self.doc['accessors']) - 1

    def mesh(self, positions, normals, uvs, indices, material):
        # One copy of a shape's arrays, however many meshes use it.
        key = id(positions)
        if key not in self.shapes:
            self.shapes[key] = ({'POSITION': self.accessor(positions, 'VEC3'), 'NORMAL': self.accessor(normals, 'VEC3'),
                                 'TEXCOORD_0': self.accessor(uvs, 'VEC2')}, self.accessor(indices, 'SCALAR', 5125))
        attributes, index = self.shapes[key]
        prim = {'attributes': dict(attributes), 'indices': index, 'material': material}
        self.doc['meshes'].append({'primitives': [prim]})
        return len(self.doc['meshes']) - 1

    def material(self, name, color=(1, 1, 1), metallic=0.0, roughness=1.0, texture=None, extensions=None):
        pbr = {'baseColorFactor': list(color) + [1], 'metallicFactor': metallic, 'roughnessFactor': roughness}
        if texture is not None:
            pbr['baseColorTexture'] = {'index': texture}
        m = {'name': name, 'pbrMetallicRoughness': pbr}
        if extensions:
            m['extensions'] = extensions
            self.extensions.update(extensions)
        self.doc['materials'].append(m)
        return len(self.doc['materials']) - 1

    def texture(self, picture):
        self.doc.setdefault('images', []).append({'uri': 'data:image/png;base64,' + base64.b64encode(picture).decode()})
        self.doc.setdefault('samplers', [{'magFilter': 9729, 'minFilter': 9987}])
        self.doc.setdefault('textures', []).append({'source': len(self.doc['images']) - 1, 'sampler': 0})
        return len(self.doc['textures']) - 1

    def node(self, mesh, at=(0, 0, 0), scale=1.0, name=None):
        n = {'mesh': mesh, 'translation': list(at)}
        if scale != 1:
            n['scale'] = [scale] * 3
        if name:
            n['name'] = name
        self.doc['nodes'].append(n)
        self.doc['scenes'][0]['nodes'].append(len(self.doc['nodes']) - 1)

    def write(self, path):
        self.doc['buffers'] = [{'byteLength': len(self.data), 'uri': 'data:application/octet-stream;base64,' + base64.b64encode(bytes(self.data)).decode()}]
        if self.extensions:
            self.doc['extensionsUsed'] = sorted(self.extensions)
        if not self.doc['materials']:
            del self.doc['materials']
        with open(path, 'w') as f:
            json.dump(self.doc, f)


def sphere(segments=64, rings=32):
    pos, nrm, uv, idx = [], [], [], []
    for r in range(rings + 1):
        t = math.pi * r / rings
        for s in range(segments + 1):
            p = 2 * math.pi * s / segments
            v = (math.sin(t) * math.sin(p), math.cos(t), math.sin(t) * math.cos(p))
            pos.append(v); nrm.append(v); uv.append((s / segments, r / rings))
    row = segments + 1
    for r in range(rings):
        for s in range(segments):
            a = r * row + s; b = a + 1; c = a + row; d = c + 1
            idx += [a, c, b, b, c, d]
    return pos, nrm, uv, idx


def box(hx, hy, hz):
    pos, nrm, uv, idx = [], [], [], []
    for axis in range(3):
        for sign in (1, -1):
            n = [0, 0, 0]; n[axis] = sign
            u = [0, 0, 0]; u[(axis + 1) % 3] = 1
            w = [0, 0, 0]; w[(axis + 2) % 3] = 1
            h = (hx, hy, hz)
            base = len(pos)
            for (a, b) in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
                pos.append(tuple(n[i] * h[i] + a * u[i] * h[i] + b * w[i] * h[i] for i in range(3)))
                nrm.append(tuple(n)); uv.append(((a + 1) / 2, (b + 1) / 2))
            # Counter-clockwise seen from outside.
            idx += [base, base + 1, base + 2, base, base + 2, base + 3] if sign > 0 else [base, base + 2, base + 1, base, base + 3, base + 2]
    return pos, nrm, uv, idx


def sphere_grid(out):
    """Like the well-known metal-rough sample: metallic down the rows, roughness across, white."""
    g = Gltf(); s = sphere()
    for i in range(5):
        for j in range(5):
            m = g.material('m%d r%d' % (i, j), (1, 1, 1), metallic=1 - i / 4, roughness=j / 4)
            g.node(g.mesh(*s, m), (-2.2 + 1.1 * j, 2.2 - 1.1 * i, 0), 0.5)
    g.write(out)


def furnace(out):
    """The furnace card's spheres: white, rough 0..1, dielectric above and metal below."""
    g = Gltf(); s = sphere()
    for k in range(6):
        for metal in (0, 1):
            m = g.material('furnace %d %d' % (k, metal), (1, 1, 1), metallic=metal, roughness=k / 5)
            g.node(g.mesh(*s, m), (-2.5 + k, 0.6 - 1.2 * metal, 0), 0.45)
    g.write(out)


def matte(out):
    """The matte card: base colour 0.5, no specular lobe; beside it a red and a green dielectric."""
    g = Gltf(); s = sphere()
    g.node(g.mesh(*s, g.material('matte', (0.5, 0.5, 0.5), 0, 1, extensions={'KHR_materials_specular': {'specularFactor': 0}})), (0, 0, 0), 0.8)
    g.node(g.mesh(*s, g.material('red', (0.8, 0.05, 0.05), 0, 0.3)), (-1.9, 0, 0), 0.8)
    g.node(g.mesh(*s, g.material('gold', (1.0, 0.77, 0.34), 1, 0.25)), (1.9, 0, 0), 0.8)
    g.write(out)


def textured(out):
    """A checker-textured sphere on a textured box: sRGB base colour pictures."""
    g = Gltf()
    checker = g.texture(png(64, 64, lambda x, y: (230, 200, 40) if (x // 8 + y // 8) % 2 else (30, 60, 160)))
    stripes = g.texture(png(64, 64, lambda x, y: (200, 60, 50) if (x // 4) % 2 else (240, 240, 230)))
    g.node(g.mesh(*sphere(), g.material('checker', texture=checker, roughness=0.5)), (0, 0.6, 0), 0.6)
    g.node(g.mesh(*box(0.9, 0.2, 0.9), g.material('stripes', texture=stripes, roughness=0.8)), (0, -0.2, 0))
    g.write(out)


def axes(out):
    """Which way is which: a red box on +X, a green one on +Y, a blue one on +Z, a grey one at the centre."""
    g = Gltf(); b = box(0.15, 0.15, 0.15)
    for at, colour in (((0.8, 0, 0), (0.8, 0.05, 0.05)), ((0, 0.8, 0), (0.05, 0.8, 0.05)), ((0, 0, 0.8), (0.05, 0.05, 0.8)), ((0, 0, 0), (0.5, 0.5, 0.5))):
        g.node(g.mesh(*b, g.material('box', colour, 0, 0.6)), at)
    g.write(out)


def coats(out):
    """Clear coat and sheen: the same rough red base bare, under a clear coat, and with a white sheen."""
    g = Gltf(); s = sphere()
    g.node(g.mesh(*s, g.material('bare', (0.6, 0.05, 0.05), 0, 0.8)), (-1.9, 0, 0), 0.8)
    g.node(g.mesh(*s, g.material('coated', (0.6, 0.05, 0.05), 0, 0.8,
                                 extensions={'KHR_materials_clearcoat': {'clearcoatFactor': 1, 'clearcoatRoughnessFactor': 0.05}})), (0, 0, 0), 0.8)
    g.node(g.mesh(*s, g.material('sheen', (0.6, 0.05, 0.05), 0, 0.8,
                                 extensions={'KHR_materials_sheen': {'sheenColorFactor': [1, 1, 1], 'sheenRoughnessFactor': 0.5}})), (1.9, 0, 0), 0.8)
    g.write(out)


if __name__ == '__main__':
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    for name, make in (('spheres', sphere_grid), ('furnace', furnace), ('matte', matte), ('textured', textured), ('axes', axes), ('coats', coats)):
        make(os.path.join(out, name + '.gltf'))
